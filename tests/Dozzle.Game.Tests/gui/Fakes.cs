/*
 * Scripts adverts, recording, frame capture and the online game service in memory, so a test can
 * decide the answers and read back what was called. Adverts and frames are pushed by the test: the
 * code under test hands over a callback, which is held until Answer or Deliver runs it. The game
 * service instead settles its answer at the moment of the call and posts the callback to the
 * runtime, so the caller never gets it before the call returns.
 */
using Dozzle.Engine.Assets;
using Dozzle.Engine.Rendering;
using Dozzle.Engine.Runtime;

namespace Dozzle.Game.Tests.LevelGui;

/// <summary>An advert service the test answers by hand.</summary>
public sealed class FakeAds : IRewardedAds
{
    public bool initialized = true;
    public bool ready = true;
    public readonly List<string> shown = new();
    public Action<ShowResult>? pending;

    public bool isInitialized => initialized;
    public void Initialize() { }
    /// <summary>
    /// A placement other than "rewardedVideo" is not ready, even while the ready flag is true.
    /// </summary>
    public bool isReady(string placementId) => ready && placementId == "rewardedVideo";

    public void Show(string placementId, Action<ShowResult> resultCallback)
    {
        shown.Add(placementId);
        // One callback is held at a time: a second Show before the answer replaces it, while shown
        // lists both.
        pending = resultCallback;
    }

    public void Answer(ShowResult result)
    {
        var p = pending ?? throw new InvalidOperationException("no advert is showing");
        // Cleared before the call, so that a callback which shows another advert keeps its new
        // pending entry.
        pending = null;
        p(result);
    }
}

/// <summary>A recording service that notes each call with the real time it came at.</summary>
public sealed class FakeRecorder(GameRuntime runtime) : IRecordingService
{
    public bool ready = true;
    public readonly List<(string Call, double At)> calls = new();
    public readonly Dictionary<string, object> metadata = new();

    public bool isReadyForRecording => ready;
    public event Action<bool>? readyForRecording;
    public bool isRecording { get; private set; }
    public int handlerCount => readyForRecording?.GetInvocationList().Length ?? 0;

    /// <summary>
    /// Real time runs on while the time scale is 0, so delays on the stopped level-end screen can
    /// be measured.
    /// </summary>
    void Note(string call) => calls.Add((call, runtime.Clock.RealtimeSinceStartup));
    public void StartRecording() { isRecording = true; Note("start"); }
    public void StopRecording() { isRecording = false; Note("stop"); }
    public void SetMetadata(string key, string value) => metadata[key] = value;
    public void SetMetadata(string key, int value) => metadata[key] = value;
    public void ShowSharingModal() => Note("share");
    public void KeepAsWin(string level, int score) => Note($"keep {level} {score}");
    public void ShowWithPath(string path) => Note("view " + path);
    public void RaiseReady(bool value) => readyForRecording?.Invoke(value);
    public List<string> Names => calls.Select(c => c.Call).ToList();
}

/// <summary>A frame capture that hands over a small frame each time the test asks.</summary>
public sealed class FakeCapture : IFrameCapture
{
    Action<PixelImage>? _onFrame;
    public int begun;
    public int recycled;

    public void Recycle(PixelImage frame) => Interlocked.Increment(ref recycled);

    public bool IsCapturing => _onFrame is not null;
    /// <summary>
    /// The rate and width are not applied: frames come from Deliver alone, at the size the test
    /// gives.
    /// </summary>
    public void Begin(int framesPerSecond, int maxWidth, Action<PixelImage> onFrame) { _onFrame = onFrame; begun++; }
    public void End() => _onFrame = null;

    public void Deliver(byte shade, int width = 32, int height = 18)
    {
        var image = new PixelImage(width, height);
        for (var i = 0; i < width * height; i++)
        {
            image.Rgba[i * 4] = shade;
            // A ramp across the columns: column 31 of the default width gives 248, the last step
            // that fits a byte.
            image.Rgba[i * 4 + 1] = (byte)(i % width * 8);
            image.Rgba[i * 4 + 2] = 40;
            image.Rgba[i * 4 + 3] = 255;
        }
        // Before Begin or after End the frame is built and then dropped without an error.
        _onFrame?.Invoke(image);
    }
}

/// <summary>A game service whose answers the test sets up beforehand; answers come a frame later.</summary>
public sealed class FakeGameService(GameRuntime runtime) : IGameService
{
    internal readonly GameRuntime Runtime = runtime;
    public bool signInSucceeds = true;
    public bool authenticated = true;
    public bool reportsSucceed = true;
    public readonly Dictionary<string, List<LeaderboardScore>> boards = new();
    public readonly Dictionary<string, string> names = new();
    public readonly List<(long Score, string Board)> reports = new();
    public readonly List<string> shown = new();
    /// <summary>
    /// Caps how many of the asked ids LoadUsers answers, counted from the front of the list.
    /// </summary>
    public int profilesReturned = int.MaxValue;

    public bool isAuthenticated => authenticated;
    public string localUserName => "Tester";
    public void Activate() { }
    /// <summary>
    /// The flag is read now, so changing signInSucceeds before the posted callback runs does not
    /// alter this answer.
    /// </summary>
    public void Authenticate(Action<bool> done) { var ok = signInSucceeds; Runtime.Post(() => done(ok)); }

    public void ReportScore(long score, string boardId, Action<bool> done)
    {
        reports.Add((score, boardId));
        // An empty board id fails even when reportsSucceed is true, yet the report is still
        // listed.
        var ok = reportsSucceed && boardId.Length > 0;
        Runtime.Post(() => done(ok));
    }

    public void LoadScores(string boardId, Action<IReadOnlyList<LeaderboardScore>> done)
    {
        // The list is copied at the call, so scores added later do not show; an unknown board
        // gives an empty list.
        IReadOnlyList<LeaderboardScore> list = boards.TryGetValue(boardId, out var l) ? l.ToList() : [];
        Runtime.Post(() => done(list));
    }

    public ILeaderboardQuery CreateLeaderboard(string boardId) => new Query(this, boardId);

    public void LoadUsers(IReadOnlyList<string> userIds, Action<IReadOnlyList<UserProfile>> done)
    {
        IReadOnlyList<UserProfile> found = userIds.Take(profilesReturned).Select(id => new UserProfile(id, names.GetValueOrDefault(id, id))).ToList();
        Runtime.Post(() => done(found));
    }

    public void ShowLeaderboardUI(string boardId) => shown.Add(boardId);

    sealed class Query(FakeGameService service, string boardId) : ILeaderboardQuery
    {
        public string id => boardId;
        public IReadOnlyList<LeaderboardScore> scores { get; private set; } = [];
        /// <summary>
        /// Noted but not applied: LoadScores returns the whole board.
        /// </summary>
        public (int From, int Count)? range;
        public void SetRange(int from, int count) => range = (from, count);

        public void LoadScores(Action<bool> done)
        {
            var list = service.boards.TryGetValue(boardId, out var l) ? l.ToList() : [];
            // The scores are set just before done runs, so the callback can read them; until then
            // the list is empty.
            service.Runtime.Post(() => { scores = list; done(true); });
        }
    }
}
