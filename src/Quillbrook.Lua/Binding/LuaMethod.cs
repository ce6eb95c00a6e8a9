namespace Quillbrook.Lua.Binding;

/// <summary>The body of one form of an instance member: reads its arguments from the call and pushes results on it.</summary>
public delegate void LuaMethod<in T>(T self, LuaCall call);
