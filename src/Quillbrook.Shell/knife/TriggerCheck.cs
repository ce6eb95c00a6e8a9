using Quillbrook.Engine.Components;
using Quillbrook.Lua;

namespace Quillbrook.Shell.Knife;

/// <summary>Tells a script about colliders entering its object's trigger: success for the target tag, failure otherwise.</summary>
public class TriggerCheck : Behaviour
{
    public string targetTag = "";
    public LuaFunctionRef? successCallBack;
    public LuaFunctionRef? failedCallBack;
}
