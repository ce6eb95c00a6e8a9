using Quillbrook.Engine.Components;
using Quillbrook.Engine.Physics2D;
using Quillbrook.Lua;

namespace Quillbrook.Shell.Knife;

/// <summary>Tells a script about colliders entering its object's trigger: success for the target tag, failure otherwise.</summary>
public class TriggerCheck : Behaviour, ITriggerListener2D
{
    public string targetTag = "";
    public LuaFunctionRef? successCallBack;
    public LuaFunctionRef? failedCallBack;

    public void OnTriggerEnter2D(Collider2D other)
    {
        var callBack = other.Tag == targetTag ? successCallBack : failedCallBack;
        callBack?.Invoke(other.Object, Object);
    }
}
