/*
 * Turns a `play` command line into one run of a scene, in the window or headless, and into an exit
 * code. The action set in Create builds the online request with OnlineOptions, packs all values
 * into PlayOptions and calls Play. Play checks the options, hands a windowed run to WindowRunner,
 * and otherwise builds a HeadlessSession, loads the scene, runs its frames and writes the report.
 * Option mistakes leave as UsageException, which HandfulCommand.Run turns into a message and the
 * usage exit code; script and scene errors are written out here and return ContentError.
 */
using System.CommandLine;
using Handful.Desktop.Host;
using Handful.Desktop.Window;
using Handful.Game.Online;
using Handful.Game.Records;
using Handful.Platform.Host;
using Handful.Platform.Net;

namespace Handful.Desktop.Cli;

/// <summary>
/// `handful play SCENE [--headless] [--frames N] [--dt S] [--input SCRIPT.json] [--report OUT.json] [--screenshot OUT.png] [--record OUT.json]
/// [--online HOST:PORT [--nick NAME] [--join-random KIND | --create KIND [--private] [--room NAME] | --join NAME] [--max-players N]]`.
/// </summary>
public static class PlayCommand
{
    /// <summary>
    /// Only builds the command; values are read in the lambda when it is invoked. The number and
    /// text options are nullable so that "not given" (null) stays distinct from a given 0 or an
    /// empty text, which the checks below rely on.
    /// </summary>
    public static Command Create(TextWriter output, TextWriter error, HostOptions host)
    {
        var scene = new Argument<string>("scene") { Description = "Scene name (content/scenes/NAME.json) or path to a scene file" };
        var headless = new Option<bool>("--headless") { Description = "Run without a window" };
        var frames = new Option<int?>("--frames") { Description = "Number of frames to run, then stop" };
        var dt = new Option<float?>("--dt") { Description = "Seconds per frame (default: the scene's fixed step)" };
        var input = new Option<string?>("--input") { Description = "Scripted input {\"events\": [...]}" };
        var report = new Option<string?>("--report") { Description = "Write the report JSON here (headless: at the end; window: when --frames end or the window closes)" };
        var record = new Option<string?>("--record") { Description = "Write the session's input here as an --input script, with its frame length (window)" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the last frame (window)" };
        var online = new Option<string?>("--online") { Description = "Play online with the room service at HOST:PORT (headless)" };
        var nick = new Option<string?>("--nick") { Description = "Nickname in the room (with --online)" };
        var joinRandom = new Option<string?>("--join-random") { Description = "Join a random Kitchen or Shooter room, trying again until one is open" };
        var create = new Option<string?>("--create") { Description = "Create a Kitchen or Shooter room and take it into its scene" };
        var isPrivate = new Option<bool>("--private") { Description = "The created room is not listed (joined only by its name)" };
        var room = new Option<string?>("--room") { Description = "Name of the created room (default: the service picks a code)" };
        var maxPlayers = new Option<int?>("--max-players") { Description = $"Players the created room holds, or the room size a random join looks for (default {RoomKinds.MaxPlayers})" };
        var join = new Option<string?>("--join") { Description = "Join the room of this name or code" };
        var linger = new Option<double?>("--linger") { Description = "Seconds to stay in the room after the report (default 1)" };
        var cmd = new Command("play", "Run a scene") { scene, headless, frames, dt, input, report, record, screenshot, online, nick, joinRandom, create, isPrivate, room, join, maxPlayers, linger };
        cmd.SetAction(r =>
        {
            // Runs before Play, so a bad online combination is reported ahead of any problem with
            // frames, step or input file.
            var net = OnlineOptions(r.GetValue(online), r.GetValue(nick), r.GetValue(joinRandom), r.GetValue(create),
                r.GetValue(isPrivate), r.GetValue(room), r.GetValue(join), r.GetValue(linger), r.GetValue(maxPlayers));
            // The scene is a required argument: without it parsing fails and HandfulCommand.Run
            // returns before this action, hence the `!`.
            var o = new PlayOptions(r.GetValue(scene)!, r.GetValue(headless), r.GetValue(frames), r.GetValue(dt),
                r.GetValue(input), r.GetValue(report), r.GetValue(screenshot), net, r.GetValue(record));
            return Play(o, output, error, host);
        });
        return cmd;
    }

    /// <summary>
    /// Null in a nullable member means the option was not given; Online is null for an offline run.
    /// </summary>
    public sealed record PlayOptions(string Scene, bool Headless, int? Frames, float? Dt, string? Input, string? Report, string? Screenshot,
        HeadlessOnlineOptions? Online = null, string? Record = null);

    /// <summary>The online options as one request; null without --online. Throws a usage error for a combination that makes no sense.</summary>
    public static HeadlessOnlineOptions? OnlineOptions(string? endpoint, string? nick, string? joinRandom, string? create,
        bool isPrivate, string? roomName, string? join, double? linger, int? maxPlayers = null)
    {
        if (endpoint is null)
        {
            // An online option without --online is refused rather than ignored. As a plain bool,
            // `--private false` looks the same as leaving it out.
            if (nick is not null || joinRandom is not null || create is not null || isPrivate || roomName is not null || join is not null || linger is not null || maxPlayers is not null)
                throw new UsageException("--nick, --join-random, --create, --private, --room, --join, --max-players and --linger need --online HOST:PORT");
            return null;
        }
        if (!HeadlessOnlineOptions.TryParseEndpoint(endpoint, out var host, out var port, out var why)) throw new UsageException($"--online: {why}");
        // Counts the requests given: `--create Kitchen --join abc` makes 2 and is refused, while 0
        // is allowed and becomes OnlineRequest.None below.
        int requests = (joinRandom is null ? 0 : 1) + (create is null ? 0 : 1) + (join is null ? 0 : 1);
        if (requests > 1) throw new UsageException("give only one of --join-random, --create and --join");
        if ((isPrivate || roomName is not null) && create is null) throw new UsageException("--private and --room go with --create");
        // Written as a negated range so that NaN, which fails both comparisons, is refused too;
        // both ends, 0 and 60, are accepted.
        if (linger is { } l && !(l >= 0 && l <= 60)) throw new UsageException("--linger must be 0 to 60 seconds");
        if (maxPlayers is not null && create is null && joinRandom is null) throw new UsageException("--max-players goes with --create or --join-random");
        // Checked before the narrowing cast to byte below; 0 and negative counts stop here.
        if (maxPlayers is { } n && (n < 1 || n > NetLimits.MaxPlayersPerRoom))
            throw new UsageException($"--max-players must be 1 to {NetLimits.MaxPlayersPerRoom}");
        string? kind = null;
        if (joinRandom is not null || create is not null)
        {
            // At most one of the two is set, since the count above refused both together, so `??`
            // picks the one given. With --join or no request, kind stays null.
            kind = RoomKinds.Parse(joinRandom ?? create);
            if (kind is null) throw new UsageException($"'{joinRandom ?? create}' is not a room kind: use Kitchen or Shooter");
        }
        // Trimming is only for this test: a blank name is refused, but any other name is passed on
        // exactly as typed.
        if (join is not null && join.Trim().Length == 0) throw new UsageException("--join needs a room name");
        // RoomName has two uses: the name wanted for a new room with --create (null when --room is
        // absent), or the room to enter with --join. For a random join or no request it is null,
        // because join is null then.
        return new HeadlessOnlineOptions
        {
            Host = host,
            Port = port,
            Nick = nick,
            Request = joinRandom is not null ? OnlineRequest.JoinRandom : create is not null ? OnlineRequest.Create : join is not null ? OnlineRequest.Join : OnlineRequest.None,
            Kind = kind,
            Private = isPrivate,
            RoomName = create is not null ? roomName : join,
            LingerSeconds = linger ?? 1.0,
            MaxPlayers = (byte)(maxPlayers ?? RoomKinds.MaxPlayers),
        };
    }

    /// <summary>
    /// Checks shared by both modes come first, then those of the chosen mode, and the session is
    /// built only once they have passed. Callers other than the command may leave out the host and
    /// get HostOptions.Bare.
    /// </summary>
    public static int Play(PlayOptions o, TextWriter output, TextWriter error, HostOptions? host = null)
    {
        host ??= HostOptions.Bare;
        // Null does not match `< 0`, so a missing --frames passes; 0 passes as well and later
        // means zero frames, not "use the script's length".
        if (o.Frames is < 0) throw new UsageException("--frames must be 0 or more");
        // Zero is refused, exactly 1 is accepted, and the negated form catches NaN as well.
        if (o.Dt is { } d && !(d > 0f && d <= 1f)) throw new UsageException("--dt must be above 0 and at most 1 second");
        if (o.Input is not null && !File.Exists(o.Input)) throw new UsageException($"no input script '{o.Input}'");
        // The windowed run ends here and returns the window's own exit code. A missing --frames is
        // passed on as null, whereas a headless run must find a frame count below.
        if (!o.Headless)
        {
            if (o.Online is not null) throw new UsageException("--online needs --headless (the window goes online from the menu)");
            return WindowRunner.Run(new WindowOptions(o.Scene, o.Frames, o.Screenshot, o.Dt, o.Input, Report: o.Report, Record: o.Record, Host: host));
        }
        if (o.Screenshot is not null) throw new UsageException("--screenshot needs the window; drop --headless");
        if (o.Record is not null) throw new UsageException("--record records a player in the window; drop --headless (replay a recording with --input)");

        InputScript script = InputScript.Empty;
        if (o.Input is not null)
        {
            // A script that exists but does not load is a content error with its own messages,
            // unlike a missing file, which was a usage error above.
            var loaded = InputScript.Load(o.Input, out var inputErrors);
            if (loaded is null)
            {
                foreach (var e in inputErrors) error.WriteLine(e.ToString());
                return ExitCodes.ContentError;
            }
            script = loaded;
        }
        // The first value present wins: --frames, then the script's recorded frame count, then its
        // last frame. With --frames 100 and a script recorded for 600 frames, 100 are run; without
        // --frames, 600. With neither option there is no end to run to, so it is a usage error.
        int frameCount = o.Frames ?? (o.Input is not null ? script.RecordedFrames ?? script.LastFrame : throw new UsageException("--headless needs --frames N (or an --input script to run to its end)"));

        // the headless host: the window's host less its window, then the scene (a recording brings
        // the frame length it ran at; --dt still has the last word); online, its frames keep to
        // real time and its client goes to the service asked for
        var description = host.Headless(script, o.Dt ?? script.FrameTime);
        // Replaces the room client and the FixedFrameClock that Headless set up. The step
        // expression must match the one given to Headless, or an online run would use another
        // frame length than an offline one.
        if (o.Online is { } net)
            description = description with { RoomClient = net.ClientOptions(), Clock = PacedFrameClock.Fixed(o.Dt ?? script.FrameTime, keepSchedule: true) };
        using var session = new HeadlessSession(description);
        // a settings file that could not be taken as it is is said before the run, not only in the report
        var records = PlayerRecords.Of(session.Engine)!;
        if (records.ReadWarning is { } read) error.WriteLine($"handful: {read}");
        if (records.WriteProblem is { } write) error.WriteLine($"handful: {write}");
        // set up before the scene loads: a scene that connects at start uses these settings
        var onlineRun = o.Online is null ? null : new HeadlessOnlineRun(session, o.Online);
        // On failure no frame is run and no report is written.
        var loadedScene = session.Load(o.Scene);
        if (!loadedScene.Loaded)
        {
            foreach (var e in loadedScene.Errors) error.WriteLine(e.ToString());
            error.WriteLine($"handful: scene '{o.Scene}' has {loadedScene.Errors.Count} error(s); nothing ran");
            return ExitCodes.ContentError;
        }
        // what goes wrong while it runs is worth seeing even without a report
        session.Engine.LogHub.Add(new WriterLogSink(error));
        // A local function so the online run can take it as a callback and choose when the report
        // is written, which --linger counts from. Without --report it does nothing.
        void WriteReport()
        {
            if (o.Report is null) return;
            try
            {
                using var file = File.Create(o.Report);
                session.WriteReport(file);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A report that cannot be written becomes a usage error, so the exit code is
                // UsageError although the frames have already run.
                throw new UsageException($"cannot write the report '{o.Report}': {ex.Message}");
            }
        }
        if (onlineRun is null)
        {
            session.Run(frameCount);
            WriteReport();
        }
        else
        {
            // Takes the place of both offline steps, the run and the report, so WriteReport must
            // not be called again here.
            onlineRun.Run(frameCount, WriteReport);
        }
        output.WriteLine($"{loadedScene.SceneName}: ran {frameCount} frame(s){(o.Report is not null ? $", report in {o.Report}" : "")}");
        // An online run that asked for a room succeeds only if it is still in one at the end; the
        // summary above is printed either way. With OnlineRequest.None there is no room to miss.
        // The `!` holds because onlineRun exists only when o.Online does.
        if (onlineRun is not null && o.Online!.Request != OnlineRequest.None && !onlineRun.EndedInRoom)
        {
            error.WriteLine($"handful: the run ended outside a room{(onlineRun.Session.LastProblem.Length > 0 ? ": " + onlineRun.Session.LastProblem : "")}");
            return ExitCodes.OnlineError;
        }
        return ExitCodes.Ok;
    }
}

/// <summary>Warnings and errors of a headless run, one line each.</summary>
sealed class WriterLogSink(TextWriter writer) : Handful.Platform.Core.ILogSink
{
    /// <summary>
    /// Called for entries logged once the sink is added, which happens after the scene has loaded;
    /// the frame number tells when in the run each occurred.
    /// </summary>
    public void Write(in Handful.Platform.Core.LogEntry entry)
    {
        // Drops Info alone, so an entry of any other level is written.
        if (entry.Level == Handful.Platform.Core.LogLevel.Info) return;
        writer.WriteLine($"frame {entry.Frame}: {entry}");
    }
}
