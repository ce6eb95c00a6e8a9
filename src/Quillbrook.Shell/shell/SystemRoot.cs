using Quillbrook.Engine.Components;
using Quillbrook.Shell.Net;
using Quillbrook.Shell.Scripting;

namespace Quillbrook.Shell;

/// <summary>Base of the battle systems and the timer service: the three services they call, taken at initialisation.</summary>
public class SystemRoot : Behaviour
{
    public NetSvc? netSvc;
    public LuaSvc? luaSvc;
    public LoadSvc? loadSvc;

    /// <summary>Takes the services' single instances; a solo run has no network instance.</summary>
    public virtual void InitSys()
    {
        netSvc = NetSvc.Instance;
        luaSvc = LuaSvc.Instance;
        loadSvc = LoadSvc.Instance;
    }
}
