using Quillbrook.Engine.Components;
using Quillbrook.Engine.Routines;
using Quillbrook.Lua;

namespace Quillbrook.Shell.Knife;

/// <summary>Removes its object <see cref="destroyTime"/> seconds after its first frame and tells a script when it goes.</summary>
public class DestroySelf : Behaviour
{
    public float destroyTime = 1;
    public LuaFunctionRef? destroyCallBack;

    protected override void OnStart() => StartRoutine(DestroyLater());

    protected override void OnDestroy() => destroyCallBack?.Invoke(Object);

    private System.Collections.IEnumerator DestroyLater()
    {
        if (destroyTime > 0)
        {
            yield return Wait.Seconds(destroyTime);
        }

        Object.Destroy();
    }
}
