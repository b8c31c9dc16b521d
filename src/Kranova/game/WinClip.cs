using System.Globalization;
using Kranova.Engine;
using Kranova.Engine.Logging;
using Kranova.Engine.Platform;
using Kranova.Engine.UI;
using Kranova.Engine.Video;

namespace Kranova.Game;

/// <summary>
/// The clip of a won play: while the video runs it keeps the last 20 seconds of the camera shown; when the won
/// cover shows, it writes them to an MP4 file in the user's videos folder (under a temporary name, then renamed),
/// named from the booth number and the time, and offers a button on the cover that opens it. A failure logs one
/// warning and offers nothing; the play goes on.
/// </summary>
public sealed class WinClip : Component
{
    /// <summary>Seconds the clip keeps.</summary>
    public const double CLIP_SECONDS = 20;

    /// <summary>The cover whose won picture starts the clip.</summary>
    public CoverImage? m_Cover;

    /// <summary>The video whose pictures are kept.</summary>
    public GameStreaming? m_Streaming;

    /// <summary>The button on the cover that opens the saved clip.</summary>
    public Button? m_OpenButton;

    /// <summary>The booth number the file is named after.</summary>
    public int BoothNumber;

    /// <summary>Where clips are saved; the user's videos folder unless set.</summary>
    public string? Folder;

    Task? m_Saving;
    string? m_Written;
    Exception? m_Failure;

    /// <summary>The recorder fed by the video.</summary>
    public H264Recorder Recorder { get; } = new(CLIP_SECONDS);

    /// <summary>The last clip saved, or none.</summary>
    public string? SavedPath { get; private set; }

    /// <summary>True while a clip is being written.</summary>
    public bool IsSaving => m_Saving != null;

    /// <inheritdoc />
    protected override void Awake()
    {
        if (m_Streaming != null) m_Streaming.m_Recorder = Recorder;
        if (m_Cover != null) m_Cover.CoverChanged += OnCoverChanged;
        m_OpenButton?.OnClick.AddListener(Open);
        m_OpenButton?.Node.SetActive(false);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (m_Cover != null) m_Cover.CoverChanged -= OnCoverChanged;
    }

    void OnCoverChanged(CoverTypes cover)
    {
        m_OpenButton?.Node.SetActive(false);
        if (cover == CoverTypes.WIN) Save();
    }

    /// <summary>Writes what is kept now, off the main thread; the button shows once the file is there.</summary>
    public void Save()
    {
        if (m_Saving != null) return;
        var clip = Recorder.Take();
        var size = m_Streaming?.decoader?.m_Size ?? (640, 480);
        if (clip.PictureCount == 0)
        {
            Log.Warning("The win clip was not saved: no pictures were kept.");
            return;
        }
        var folder = Folder ?? PlatformServices.VideosFolder;
        // The name is the app's own: the booth's number and the time, never text from the server.
        var name = string.Create(CultureInfo.InvariantCulture, $"kranova-booth{BoothNumber}-{DateTime.UtcNow:yyyyMMdd-HHmmss}.mp4");
        m_Written = null;
        m_Failure = null;
        m_Saving = Task.Run(() =>
        {
            try { m_Written = Write(clip, folder, name, size.Width, size.Height); }
            catch (Exception e) { m_Failure = e; }
        });
    }

    static string Write(H264Recorder.Clip clip, string folder, string name, int width, int height)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name);
        var part = Path.Combine(folder, "." + name + ".part");
        try
        {
            H264Recorder.WriteMp4(clip, part, width, height);
            File.Move(part, path, overwrite: true);
            return path;
        }
        catch
        {
            try { File.Delete(part); } catch (IOException) { /* left for the next run */ }
            throw;
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (m_Saving is not { IsCompleted: true } saving) return;
        m_Saving = null;
        if (m_Written != null)
        {
            SavedPath = m_Written;
            if (m_Cover?.CurrentCover == CoverTypes.WIN) m_OpenButton?.Node.SetActive(true);
        }
        else
        {
            var e = m_Failure ?? saving.Exception?.GetBaseException();
            Log.Warning($"The win clip was not saved: {e?.GetType().Name}: {e?.Message}");
        }
    }

    void Open()
    {
        if (SavedPath != null) PlatformServices.OpenLocalFile(SavedPath);
    }
}
