namespace Dozzle.Game;

/// <summary>
/// Gameplay recording and sharing: recording, metadata for the clip, the sharing dialog and the service's own
/// screens. The ready notification is delivered on the main thread.
/// </summary>
public interface IRecordingService
{
    bool isReadyForRecording { get; }
    event Action<bool>? readyForRecording;
    bool isRecording { get; }
    void StartRecording();
    void StopRecording();
    void SetMetadata(string key, string value);
    void SetMetadata(string key, int value);
    /// <summary>Opens the sharing dialog for the last recording.</summary>
    void ShowSharingModal();
    /// <summary>Opens the service's own view at a path such as "/feed/game".</summary>
    void ShowWithPath(string path);
    /// <summary>The recording under way is a win's, to keep with its level and points when it stops.</summary>
    void KeepAsWin(string level, int score) { }
    /// <summary>The player asks to keep the last attempt's recording, which is otherwise let go.</summary>
    void KeepLastAttempt() { }
}
