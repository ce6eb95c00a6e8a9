using System.Collections;
using Quillbrook.Engine.Components;
using Quillbrook.Engine.Routines;
using Quillbrook.TestSupport;

namespace Quillbrook.Engine.Tests.Assets;

/// <summary>Runs a routine that waits for an operation, the way game code does, and steps frames until it resumes.</summary>
public sealed class Waiting : Behaviour
{
    public bool Resumed { get; private set; }

    public static T For<T>(TestEngine t, T operation)
        where T : AsyncOperation
    {
        // Kept across scenes, so that waiting for a scene load does not end with the scene it replaces.
        var waiter = new Scenes.SceneObject("waiter").AddComponent(new Waiting());
        t.Engine.Scenes.KeepAcrossScenes(waiter.Object);
        waiter.StartRoutine(waiter.WaitFor(operation));
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!waiter.Resumed && DateTime.UtcNow < deadline)
        {
            t.Step();
            Thread.Sleep(1);
        }

        Assert.True(waiter.Resumed, "the routine never resumed");
        waiter.Object.Destroy();
        return operation;
    }

    private IEnumerator WaitFor(AsyncOperation operation)
    {
        yield return operation;
        Resumed = true;
    }
}
