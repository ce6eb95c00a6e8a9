using Quillbrook.Engine.Components;
using Quillbrook.Lua;

namespace Quillbrook.Shell.Knife;

/// <summary>Tells a script about 2D collisions of its object: success for the target tag, failure otherwise.</summary>
public class CollisionCheck : Behaviour
{
    public string targetTag = "";
    public LuaFunctionRef? successCallBack;
    public LuaFunctionRef? failedCallBack;
}
