/*
 * Exercises the bridge through which engine code calls named classes of a host platform, using
 * small fakes in place of the host. NewBridge registers three classes by name, with lambdas for
 * their constructors, methods, static methods and fields. The tests then create or fetch host
 * objects, call members by name and check the converted results, the error texts and the call
 * events. Each test builds its own bridge, so no registration or event handler carries over.
 */
using Quillbrook.Engine.Host;
using Quillbrook.Engine.Logging;

namespace Quillbrook.Engine.Tests.Host;

public sealed class HostBridgeTests
{
    private const string Manager = "org.example.GameMessageManager";
    private const string Player = "org.example.Player";
    private const string Resources = "org.example.Resources";

    /// <summary>
    /// Holds state per instance, so the tests can tell whether two creations share an object.
    /// </summary>
    private sealed class FakeManager
    {
        public List<string> Errors { get; } = [];
    }

    private sealed class Activity
    {
        public bool Finished { get; set; }
    }

    private sealed class Metrics
    {
        public float Density { get; init; } = 2.75f;
    }

    /// <summary>
    /// Builds a bridge with one class that can be constructed and two that can only be reached
    /// through a static call. The activity passed in is what getCurrentActivity returns; leaving it
    /// null plays a host that has none.
    /// </summary>
    private static HostBridge NewBridge(Activity? activity = null)
    {
        var bridge = new HostBridge();
        // The members cover the kinds of result a caller may meet: bool, float, string, int, null,
        // no result and an exception.
        bridge.Register(new HostClass(Manager)
            .Constructor(() => new FakeManager())
            .Method<FakeManager>("getBuildConfig", (_, _) => true)
            .Method<FakeManager>("getRefreshRate", (_, _) => 90.5f)
            .Method<FakeManager>("getToken", (_, _) => "tok")
            .Method<FakeManager>("getUserInfo", (_, _) => null)
            .Method<FakeManager>("count", (m, _) => m.Errors.Count)
            .Method<FakeManager>("gameRunError", (m, a) => m.Errors.Add((string)a[0]!))
            .Method<FakeManager>("explode", (_, _) => throw new InvalidOperationException("boom")));
        // Wraps ties the Activity type to this class name, so an Activity returned by a call can
        // come back as a host object of the class without a registered constructor.
        bridge.Register(new HostClass(Player)
            .Wraps<Activity>()
            .Static("getCurrentActivity", _ => activity)
            .Method<Activity>("finish", (a, _) => a.Finished = true)
            .Method<Activity>("getIntent", (_, _) => null));
        // getDisplayMetrics returns its own receiver, so a chain of getSystem, getDisplayMetrics
        // and a field read stays within this one class.
        bridge.Register(new HostClass(Resources)
            .Wraps<Metrics>()
            .Static("getSystem", _ => new Metrics())
            .Method<Metrics>("getDisplayMetrics", (m, _) => m)
            .Field<Metrics>("density", m => m.Density));
        return bridge;
    }

    [Fact]
    public void Calls_reach_the_host_and_return_typed_results()
    {
        var activity = new Activity();
        var bridge = NewBridge(activity);

        var manager = bridge.Create(Manager);
        Assert.True(manager.Call<bool>("getBuildConfig"));
        Assert.Equal(90.5f, manager.Call<float>("getRefreshRate"));
        Assert.Equal("tok", manager.Call<string>("getToken"));
        // A null result is accepted where the requested type can hold null; asking for a bool
        // instead raises an error, as the typed-null case below shows.
        Assert.Null(manager.Call<string>("getUserInfo"));
        manager.Call("gameRunError", "bad launch");
        Assert.Equal(1, manager.Call<int>("count"));
        // Instance exposes the object made by the registered constructor, so the argument can be
        // checked where the host received it.
        Assert.Equal(["bad launch"], ((FakeManager)manager.Instance).Errors);

        // Each creation is its own instance.
        Assert.Equal(0, bridge.Create(Manager).Call<int>("count"));

        // An instance returned by a static call comes back as a host object of its class, callable in turn.
        var current = bridge.CallStatic<HostObject>(Player, "getCurrentActivity");
        Assert.Equal(Player, current.ClassName);
        // The null comes from a registered method that returned nothing; an unregistered name
        // would throw instead.
        Assert.Null(current.Call<HostObject>("getIntent"));
        current.Call("finish");
        Assert.True(activity.Finished);

        // Each link depends on the one before being wrapped again: two calls return host objects,
        // and only the last step reads a plain float.
        var density = bridge.CallStatic<HostObject>(Resources, "getSystem").Call<HostObject>("getDisplayMetrics").Get<float>("density");
        Assert.Equal(2.75f, density);
    }

    [Fact]
    public void A_missing_object_comes_back_as_none()
    {
        // The method is registered and runs, but returns null, so the caller gets null rather than
        // a wrapper around nothing.
        Assert.Null(NewBridge(activity: null).CallStatic<HostObject>(Player, "getCurrentActivity"));
    }

    [Theory]
    [InlineData("create", "org.example.Nope", "", "'org.example.Nope' is not registered")]
    [InlineData("static", "org.example.Nope", "getSystem", "'org.example.Nope' is not registered")]
    [InlineData("static", Resources, "getNothing", "'org.example.Resources' has no static method 'getNothing'")]
    [InlineData("method", Manager, "getNothing", "'org.example.GameMessageManager' has no method 'getNothing'")]
    [InlineData("field", Manager, "width", "'org.example.GameMessageManager' has no field 'width'")]
    [InlineData("create", Resources, "", "'org.example.Resources' has no no-argument constructor")]
    [InlineData("typed", Manager, "getToken", "org.example.GameMessageManager.getToken returned a String, not an int")]
    [InlineData("typed-null", Manager, "getUserInfo", "org.example.GameMessageManager.getUserInfo returned nothing, not a bool")]
    [InlineData("method", Manager, "explode", "org.example.GameMessageManager.explode failed: boom")]
    public void Bad_calls_raise_an_error_naming_class_and_member(string kind, string className, string member, string expected)
    {
        var bridge = NewBridge();
        // The kind picks the call to make, and the last arm serves typed-null. The work stays
        // inside the lambda so that Assert.Throws sees the exception. In the member cases creation
        // succeeds first, so the error comes from the member itself.
        Action call = kind switch
        {
            "create" => () => bridge.Create(className),
            "static" => () => bridge.CallStatic(className, member),
            "method" => () => bridge.Create(className).Call(member),
            "field" => () => bridge.Create(className).Get<float>(member),
            "typed" => () => bridge.Create(className).Call<int>(member),
            _ => () => bridge.Create(className).Call<bool>(member),
        };

        var error = Assert.Throws<HostBridgeException>(call);
        // Contains is used because only this part of the message is fixed by the test.
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void Every_call_is_reported_in_order_with_plain_arguments()
    {
        var bridge = NewBridge(new Activity());
        var calls = new List<HostCall>();
        var failed = new List<HostCall>();
        // The handlers are attached before the first creation, because creations are reported as
        // calls too.
        bridge.Called += calls.Add;
        bridge.CallFailed += failed.Add;

        var manager = bridge.Create(Manager);
        manager.Call("gameRunError", "msg");
        var activity = bridge.CallStatic<HostObject>(Player, "getCurrentActivity");
        activity.Call("finish");
        Assert.Throws<HostBridgeException>(() => manager.Call("explode"));

        // Four entries for five calls: explode is missing because a failed call goes to CallFailed
        // only. A creation has an empty Member, so it is printed without the dot, for example
        // "Create org.example.GameMessageManager".
        Assert.Equal(
            ["Create org.example.GameMessageManager", "Method org.example.GameMessageManager.gameRunError",
             "Static org.example.Player.getCurrentActivity", "Method org.example.Player.finish"],
            calls.Select(c => c.Kind + " " + c.ClassName + (c.Member.Length > 0 ? "." + c.Member : string.Empty)));
        // Index 1 is gameRunError, since the creation takes index 0.
        Assert.Equal(["msg"], calls[1].Arguments);
        Assert.All(calls, c => Assert.Null(c.Error));

        // The failing call is told apart, with the error the caller gets.
        var explode = Assert.Single(failed);
        Assert.Equal("explode", explode.Member);
        Assert.Contains("boom", explode.Error);
    }
}
