using Quillbrook.Engine.Components;
using Quillbrook.Engine.Logging;
using Quillbrook.Engine.Physics2D;
using Quillbrook.Lua;

namespace Quillbrook.Shell.Knife;

/// <summary>Tells a script about 2D collisions of its object: success for the target tag, failure otherwise.</summary>
public class CollisionCheck : Behaviour, IContactListener2D
{
    public string targetTag = "";
    public LuaFunctionRef? successCallBack;
    public LuaFunctionRef? failedCallBack;

    public void OnContactBegin2D(Contact2D contact)
    {
        if (contact.Other.Tag == targetTag)
        {
            Log.Info("CollisionCheck1");
            successCallBack?.Invoke(contact.OtherObject);
        }
        else
        {
            Log.Info("CollisionCheck0");
            failedCallBack?.Invoke();
        }
    }
}
