using Kranova.Engine;

namespace Kranova.App;

/// <summary>Language-specific images: the tutorial pages, under "Kranova/{language code}".</summary>
public sealed class LocalizedResource
{
    static LocalizedResource? _instance;

    /// <summary>The one instance.</summary>
    public static LocalizedResource Instance => _instance ??= new LocalizedResource();

    /// <summary>The folder of the current language's images, such as "Kranova/ja".</summary>
    public string ResourcesDir =>
        $"{AppPaths.AppName}/{ApplicationLanguageUtil.LanguageCode(ApplicationLanguageUtil.getApplicationLanguage())}";

    /// <summary>The tutorial pages tutorial_step01_3x … in "{ResourcesDir}/Tutorial"; empty on any failure.</summary>
    public List<Sprite> GetTutorialSprites(int itemCount)
    {
        var list = new List<Sprite>();
        try
        {
            for (var i = 1; i <= itemCount; i++)
            {
                var sprite = Resources.LoadSprite($"{ResourcesDir}/Tutorial/{string.Format("tutorial_step{0:D2}_3x", i)}");
                if (sprite == null) return new List<Sprite>();
                list.Add(sprite);
            }
        }
        catch (Exception e)
        {
            EngineLog.Warning($"Tutorial pages could not be read: {e.Message}");
            return new List<Sprite>();
        }
        return list;
    }

    /// <summary>The image paths <see cref="GetTutorialSprites"/> reads, for checking.</summary>
    public IEnumerable<string> TutorialPaths(int itemCount) =>
        Enumerable.Range(1, Math.Max(0, itemCount)).Select(i => $"{ResourcesDir}/Tutorial/tutorial_step{i:D2}_3x");
}
