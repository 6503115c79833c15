/// <summary>
/// Version and file-list state of the older update path. This holds only what the load facade reads;
/// the update itself arrives with the start-up subsystem.
/// </summary>
public class UpdateManager
{
    /// <summary>The older path's bundle directory, ending in "/"; none until start-up sets it.</summary>
    public static string? BundlePath;
}
