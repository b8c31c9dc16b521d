using System.Collections;
using Kranova.App;
using Kranova.Engine;
using Environment = Kranova.App.Environment;

namespace Kranova.Prizes;

/// <summary>
/// A pool of list elements made from one template: created once, at most 30 a frame, kept deactivated under a parent,
/// and reused by every later list. The template is the application's "/Prefabs/" followed by the element's type name.
/// </summary>
public class ElementPool<T> where T : Component
{
    /// <summary>The most elements made in one frame.</summary>
    public const int CREATE_PER_FRAME = 30;

    /// <summary>The elements, in pool order.</summary>
    public List<T> Elements = new();

    /// <summary>The path of the element template.</summary>
    public string m_ElementPrefab;

    /// <summary>Where new elements are made.</summary>
    public Node? m_Parent;

    /// <summary>Every initial element exists.</summary>
    public bool IsInitList { get; private set; }

    /// <summary>The template path of an element kind: the application's name, "/Prefabs/" and the kind's name.</summary>
    public static string TemplatePath(string name) => TemplatePath(Environment.HasInstance ? Environment.Instance.m_ApplicationName : AppPaths.AppName, name);

    /// <summary>The template path of an element kind under an application folder.</summary>
    public static string TemplatePath(string application, string name) => $"{application}/Prefabs/{name}";

    /// <summary>Loads the template and starts making <paramref name="initCreateCount"/> elements on the scene manager.</summary>
    public ElementPool(Node? parent, int initCreateCount) : this(parent, initCreateCount, typeof(T).Name) { }

    /// <summary>As the other constructor, with the template's name.</summary>
    protected ElementPool(Node? parent, int initCreateCount, string templateName)
    {
        m_Parent = parent;
        m_ElementPrefab = TemplatePath(templateName);
        if (!Resources.HasTemplate(m_ElementPrefab)) EngineLog.Warning($"Element template '{m_ElementPrefab}' is missing.");
        SceneManager.Instance.StartRoutine(DoInitCreateList(initCreateCount));
    }

    /// <summary>How many elements the pool holds.</summary>
    public int Size => Elements.Count;

    IEnumerator DoInitCreateList(int count)
    {
        Elements = new List<T>(count);
        for (var i = 1; i <= count; i++)
        {
            Create();
            if (i % CREATE_PER_FRAME == 0) yield return null;
        }
        yield return null;
        IsInitList = true;
    }

    T? Create()
    {
        var node = Resources.Instantiate(m_ElementPrefab, m_Parent);
        if (node == null) return null;
        node.SetActive(false);
        var element = node.GetComponent<T>();
        if (element == null)
        {
            node.Destroy();
            return null;
        }
        Elements.Add(element);
        return element;
    }

    /// <summary>The first <paramref name="count"/> elements, in pool order.</summary>
    public List<T> GetElements(int count) => Elements.Take(Math.Max(0, count)).ToList();

    /// <summary>The first <paramref name="count"/> elements whose object is active (or inactive).</summary>
    public List<T> GetElements(int count, bool isActiveElement) =>
        Elements.Where(e => !e.IsDestroyed && e.Node.ActiveSelf == isActiveElement).Take(Math.Max(0, count)).ToList();

    /// <summary>Grows the pool to <paramref name="size"/> at once, or destroys the elements beyond it.</summary>
    public void ResizePool(int size)
    {
        while (Elements.Count < size)
            if (Create() == null) break;
        if (Elements.Count <= size) return;
        foreach (var e in Elements.Skip(size)) e.Node.Destroy();
        Elements.RemoveRange(size, Elements.Count - size);
    }
}

/// <summary>The pool of prize elements, made from the "PrizeElement" template.</summary>
public sealed class PrizeElementPool : ElementPool<PrizeElement>
{
    /// <summary>Loads the template and starts making <paramref name="initCreateCount"/> elements.</summary>
    public PrizeElementPool(Node? parent, int initCreateCount) : base(parent, initCreateCount, "PrizeElement") { }
}
