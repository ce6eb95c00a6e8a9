/*
 * Carries out each client request and answers it. Handle is called by Pump once a frame while the
 * scripts run and by the loop in Stop while they are held, so it has to work in both states;
 * StoppedOnly lists the commands it refuses in the first. Resuming goes through _resume, set here
 * or by BeginStep, which the loop in Stop sees once Handle has returned. Disconnected ends the
 * session, so that the scripts run on and a new client can start with initialize.
 */
using System.Text.Json.Nodes;
using Quillbrook.Engine.Logging;

namespace Quillbrook.Lua.Debugging;

public sealed partial class ScriptDebugger
{
    /// <summary>
    /// The queries and steps on frames need _stoppedThread, which is zero while the scripts run.
    /// "continue" is not listed: without a stop its _resume has no effect, as Stop clears it on
    /// entry.
    /// </summary>
    private static readonly HashSet<string> StoppedOnly = ["stackTrace", "scopes", "variables", "next", "stepIn", "stepOut", "exceptionInfo"];

    private void Handle(JsonObject request)
    {
        var command = (string?)request["command"] ?? "";
        var args = request["arguments"] as JsonObject ?? [];
        try
        {
            if (StoppedOnly.Contains(command) && !IsStopped)
            {
                _dap.Respond(request, error: "the scripts are running: '" + command + "' needs them stopped");
                return;
            }

            switch (command)
            {
                case "initialize":
                    _initialized = true;
                    _dap.Respond(request, Capabilities());
                    _dap.SendEvent("initialized");
                    break;
                case "attach" or "launch":
                    _dap.Respond(request);
                    break;
                case "setBreakpoints":
                    _dap.Respond(request, SetBreakpoints(args));
                    break;
                case "setExceptionBreakpoints":
                    var filters = args["filters"] as JsonArray ?? [];
                    // Each request sets this anew: a list without "uncaught" turns stops at errors
                    // off.
                    _breakOnErrors = filters.Any(f => (string?)f == "uncaught");
                    _dap.Respond(request, new JsonObject { ["breakpoints"] = new JsonArray() });
                    break;
                case "configurationDone":
                    // Ends the wait in WaitForClient and is one of the conditions for
                    // ErrorHandlerRef to give out the stop handler.
                    _configured = true;
                    _dap.Respond(request);
                    break;
                case "threads":
                    _dap.Respond(request, new JsonObject { ["threads"] = new JsonArray(new JsonObject { ["id"] = 1, ["name"] = "main" }) });
                    break;
                case "pause":
                    _pauseRequested = true;
                    _dap.Respond(request);
                    break;
                case "continue":
                    _resume = true;
                    _dap.Respond(request, new JsonObject { ["allThreadsContinued"] = true });
                    break;
                case "next":
                    _dap.Respond(request);
                    BeginStep(StepMode.Over);
                    break;
                case "stepIn":
                    _dap.Respond(request);
                    BeginStep(StepMode.In);
                    break;
                case "stepOut":
                    _dap.Respond(request);
                    BeginStep(StepMode.Out);
                    break;
                case "stackTrace":
                    // With levels missing or 0, StackTrace returns the frames from startFrame to
                    // the end of the stack.
                    _dap.Respond(request, StackTrace((int?)args["startFrame"] ?? 0, (int?)args["levels"] ?? 0));
                    break;
                case "scopes":
                    // Without a frameId this is the id StackTrace gives its first frame.
                    _dap.Respond(request, Scopes((int?)args["frameId"] ?? _frameBase + 1));
                    break;
                case "variables":
                    _dap.Respond(request, new JsonObject { ["variables"] = Variables((int?)args["variablesReference"] ?? 0) });
                    break;
                case "evaluate":
                    _dap.Respond(request, Evaluate((string?)args["expression"] ?? "", (int?)args["frameId"]));
                    break;
                case "exceptionInfo":
                    _dap.Respond(request, new JsonObject { ["exceptionId"] = "script error", ["description"] = _lastError ?? "", ["breakMode"] = "unhandled" });
                    break;
                case "disconnect":
                    Disconnected(request);
                    break;
                default:
                    _dap.Respond(request, error: "not supported: " + command);
                    break;
            }
        }
        catch (Exception e)
        {
            // A malformed request (a text where a number belongs, say) is answered; the session and the stop go on.
            _dap.Respond(request, error: e.Message);
        }
    }

    /// <summary>
    /// The flags tell the client what it may send, so each needs its counterpart in Handle or
    /// SetBreakpoints. The filter name must stay the text Handle looks for, and its default matches
    /// the initial _breakOnErrors.
    /// </summary>
    private static JsonObject Capabilities() => new()
    {
        ["supportsConfigurationDoneRequest"] = true,
        ["supportsConditionalBreakpoints"] = true,
        ["supportsHitConditionalBreakpoints"] = true,
        ["supportsEvaluateForHovers"] = true,
        ["supportsExceptionInfoRequest"] = true,
        ["exceptionBreakpointFilters"] = new JsonArray(new JsonObject
        {
            ["filter"] = "uncaught",
            ["label"] = "Uncaught script errors",
            ["default"] = true,
        }),
    };

    private JsonObject SetBreakpoints(JsonObject args)
    {
        var path = (string?)args["source"]?["path"] ?? (string?)args["source"]?["name"]
            ?? throw new ArgumentException("setBreakpoints needs source.path");
        var set = new List<Breakpoint>();
        var answers = new JsonArray();
        foreach (var item in args["breakpoints"] as JsonArray ?? [])
        {
            int line = (int?)item?["line"] ?? 0;
            var answer = new JsonObject { ["line"] = line };
            try
            {
                if (line <= 0)
                {
                    throw new FormatException("a breakpoint needs a line from 1");
                }

                // The id is taken before the constructor runs, so an item it rejects with a
                // FormatException leaves a gap in the numbers.
                var bp = new Breakpoint(++_nextBreakpointId, path, line, (string?)item?["condition"], (string?)item?["hitCondition"]);
                set.Add(bp);
                answer["id"] = bp.Id;
                answer["verified"] = true;
            }
            catch (FormatException e)
            {
                answer["verified"] = false;
                answer["message"] = e.Message;
            }

            answers.Add((JsonNode)answer);
        }

        SetBreakpoints(path, set);
        return new JsonObject { ["breakpoints"] = answers };
    }

    private void Disconnected(JsonObject request)
    {
        if (!(request["internal"]?.GetValue<bool>() ?? false))
        {
            _dap.Respond(request);
        }

        Log.Info("debugger: the client detached");
        _breakpoints.Clear();
        SetBreakpoints("", []);
        _breakpoints.Clear();
        _initialized = false;
        _configured = false;
        // A pause or step left pending could still trigger a stop after the client has gone;
        // _resume ends a stop already in progress.
        _pauseRequested = false;
        _step = StepMode.None;
        _resume = true;
        // This takes the hook off the main state. Coroutines keep theirs until their next event,
        // when Hook finds _hooked false and removes it.
        SetMainHook(false);
    }
}
