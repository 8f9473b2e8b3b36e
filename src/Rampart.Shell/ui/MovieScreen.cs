using Rampart.Engine;
using Rampart.Engine.Audio;
using Rampart.Engine.Movies;
using Rampart.Engine.Objects;
using Rampart.Engine.Platform;
using Rampart.Engine.Rendering;
using Rampart.Engine.Routines;
using Rampart.Engine.Timing;
using Rampart.UI.Input;

namespace Rampart.Shell.ui;

/// <summary>
/// The full-screen movie: black behind, the picture scaled to fill the window with its aspect kept (the overflow
/// cropped), no controls. While it plays, the UI below gets no input; a click or Escape skips to the end.
/// </summary>
public sealed class MovieScreen : Behaviour, IDrawSource, IWaitable
{
    private readonly List<(UICamera camera, bool mouse, bool keyboard)> _silenced = [];
    private MoviePlayback? _playback;
    private bool _done;

    /// <summary>Runs once when the movie ends or is skipped.</summary>
    public Action? onFinished;

    /// <summary>Above every other drawing.</summary>
    public int drawOrder => int.MaxValue - 1;

    public bool keepWaiting => !_done;

    public bool isPlaying => !_done;

    public MoviePlayback? playback => _playback;

    internal void Begin(MovieClip? clip)
    {
        if (clip is null)
        {
            Finish();
            return;
        }
        _playback = new MoviePlayback(clip, sceneObject.AddComponent<AudioSource>());
    }

    /// <summary>Ends the movie now, as a click does.</summary>
    public void Skip() => Finish();

    protected override void OnEnable()
    {
        EngineHost.RequireCurrent().AddDrawSource(this);
        foreach (var camera in UICamera.list)
        {
            _silenced.Add((camera, camera.useMouse, camera.useKeyboard));
            camera.useMouse = camera.useKeyboard = false;
        }
    }

    protected override void OnDisable()
    {
        EngineHost.current?.RemoveDrawSource(this);
        foreach (var (camera, mouse, keyboard) in _silenced)
        {
            if (!camera.isAlive) continue;
            camera.useMouse = mouse;
            camera.useKeyboard = keyboard;
        }
        _silenced.Clear();
    }

    protected override void Update()
    {
        if (_done || _playback is null) return;
        if (Input.GetMouseButtonDown(0) || Input.GetKeyDown(KeyCode.Escape))
        {
            Finish();
            return;
        }
        _playback.Update(Time.unscaledDeltaTime);
        if (_playback.isFinished) Finish();
    }

    protected override void OnDestroy() => _playback?.Dispose();

    private void Finish()
    {
        if (_done) return;
        _done = true;
        _playback?.Stop();
        enabled = false;
        SceneObject.Destroy(sceneObject);
        onFinished?.Invoke();
    }

    public void Draw(DrawList list)
    {
        var window = EngineHost.RequireCurrent().backend.window;
        list.AddRect(Texture.white, new Rect(0, 0, window.width, window.height), Color.black);
        if (_playback is not { shownFrame: >= 0 } playback) return;
        var picture = playback.texture;
        // Fill the window: the larger of the two scales, and the part of the picture past the window's edges cut off.
        var scale = Math.Max((float)window.width / picture.width, (float)window.height / picture.height);
        var seenW = window.width / (picture.width * scale);
        var seenH = window.height / (picture.height * scale);
        list.AddRect(picture, new Rect(0, 0, window.width, window.height), Color.white, new Rect((1 - seenW) / 2, (1 - seenH) / 2, seenW, seenH));
    }
}
