/*
 * Builds the signed-in user that ShellHarness boots with by default; other tests compare against
 * its token and uid 4242.
 */
using System.Text.Json.Nodes;
using Quillbrook.App.Host;

namespace Quillbrook.Shell.Tests.Shell;

/// <summary>Host profiles the shell tests boot with.</summary>
public static class TestProfiles
{
    public const string Token = "user-token-ABCDEFGHIJKLMNOP";

    public static HostProfile User(Action<HostProfile>? change = null)
    {
        var profile = new HostProfile
        {
            Token = Token,
            UserInfo = JsonNode.Parse("""{"uid":4242,"userName":"Tester","gender":2,"avatar":"","status":1}"""),
            RefreshRate = 60f,
        };
        // Runs last, so a caller can override any default above.
        change?.Invoke(profile);
        return profile;
    }
}
