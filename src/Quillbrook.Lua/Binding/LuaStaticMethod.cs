namespace Quillbrook.Lua.Binding;

/// <summary>The body of one form of a static member: reads its arguments from the call and pushes results on it.</summary>
public delegate void LuaStaticMethod(LuaCall call);
