using System.Runtime.InteropServices;
using System.Text;
using KeraLua;
using KLua = KeraLua.Lua;
using KRegistry = KeraLua.LuaRegistry;

namespace Platform.Lua;

/// <summary>An error of the binding itself (a bad argument, an unknown member); its message is the whole story.</summary>
internal sealed class LuaBindException(string message) : Exception(message);
