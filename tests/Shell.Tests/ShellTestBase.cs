using Platform;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Shell.Tests;

/// <summary>A fresh headless engine on a manual clock, in-memory preferences and captured log lines.</summary>
public abstract class ShellTestBase : HeadlessEngineTest
{
}
