/*
 * Keeps static state in the shell assembly from leaking out of one run into the next. One test
 * finds the writable statics by reflection and compares them with the lists in ShellStatics, so a
 * new static fails it until it is listed as run-scoped or process-wide. The other changes a
 * handful of statics, calls GameRoot.ResetRun and checks their starting values.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Quillbrook.Shell.Battle;
using Quillbrook.Shell.Host;
using Quillbrook.Shell.Net;
using Quillbrook.Shell.Scripting;
using Quillbrook.Shell.Services;

namespace Quillbrook.Shell.Tests.Shell;

/// <summary>Every static of the shell is either reset for a run or kept on purpose, and a reset leaves no run's value behind.</summary>
[Collection(ShellCollection.Name)]
public sealed class ShellStaticsTests
{
    /// <summary>
    /// Constants and readonly fields are left out because they cannot be reassigned. An
    /// auto-property is found through its backing field, whose name is cut to the part between the
    /// angle brackets: "&lt;Instance&gt;k__BackingField" becomes "Instance". Type names carry no
    /// namespace, and the lists must use the same "Type.member" form.
    /// </summary>
    private static IEnumerable<string> WritableStatics() =>
        from type in typeof(GameRoot).Assembly.GetTypes()
        where !type.IsDefined(typeof(CompilerGeneratedAttribute)) && !type.Name.Contains('<')
        from field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
        where !field.IsLiteral && !field.IsInitOnly
        let name = field.Name.StartsWith('<') ? field.Name[1..field.Name.IndexOf('>')] : field.Name
        select type.Name + "." + name;

    [Fact]
    public void EveryWritableStaticIsResetForARunOrKeptForAReason()
    {
        var statics = WritableStatics().ToList();
        // A process-wide entry may name one static or a whole type: "Type.member" is also covered
        // by the key "Type.*".
        var unlisted = statics.Where(s => !ShellStatics.RunScoped.Contains(s) && !ShellStatics.ProcessWide.ContainsKey(s)
                                          && !ShellStatics.ProcessWide.ContainsKey(s[..s.IndexOf('.')] + ".*")).ToList();
        Assert.True(unlisted.Count == 0, "statics neither reset by ShellStatics.Reset nor listed as process-wide: " + string.Join(", ", unlisted));
        // The opposite direction: a run-scoped entry whose static was renamed or removed must
        // leave the list.
        var stale = ShellStatics.RunScoped.Except(statics).ToList();
        Assert.True(stale.Count == 0, "listed as run-scoped but no such static: " + string.Join(", ", stale));
    }

    [Fact]
    public void ResetRunForgetsWhatARunLeftInTheStatics()
    {
        PETool.log = false;
        PETool.logCB = (_, _) => { };
        LuaSvc.ErrorObserver = (_, _) => true;
        QnAdsManager.AdsObject = 7;
        GameRoot.gameStatus = GameStatus.isOver;
        MatchSys.roomId = 12;
        // The timer service needs an engine to live in, and the NotNull check proves that Init set
        // an instance before the reset has to clear it.
        using (var engine = Quillbrook.Engine.GameEngine.CreateHeadless())
        {
            new Quillbrook.Engine.Scenes.SceneObject("Timers").AddComponent<TimerSvc>().Init(() => 0);
            Assert.NotNull(TimerSvc.Instance);
        }

        GameRoot.ResetRun();

        Assert.True(PETool.log);
        Assert.Null(PETool.logCB);
        Assert.Null(LuaSvc.ErrorObserver);
        Assert.Equal(0, QnAdsManager.AdsObject);
        Assert.Null(TimerSvc.Instance);
        Assert.Equal(GameStatus.inLogin, GameRoot.gameStatus);
        Assert.Equal(-1, MatchSys.roomId);
    }
}
