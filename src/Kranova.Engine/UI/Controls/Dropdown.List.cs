/*
 * Manages the dropdown's open list on a popup canvas of its own. CreatePopup, CreateBlocker,
 * MoveKeepingPlace and AddItem supply its pieces; a choice arrives in OnSelectItem, which sets
 * Value and calls Hide. Hide removes the blocker, starts the fade and leaves the rest to
 * DestroyListNow, at once or through DelayedDestroy. That method resets the shared fields to null,
 * and a non-null _closing marks a close under way.
 */
using System.Numerics;

namespace Kranova.Engine.UI;

// Building, placing, fading and closing the open list.
public partial class Dropdown
{
    static Vector2 ItemLocalPosition(RectTransform item)
    {
        // The pivot's place in the parent's space, as the rectangle's local position.
        var parent = item.Node.Parent!.Rect.LocalRect;
        // With a parent from (0, 0) to (100, 200), anchors (0, 1) and (1, 1), a centred pivot and
        // an offset of (0, -10), the result is (50, 190).
        var anchorMin = parent.Min + item.AnchorMin * parent.Size;
        var anchorMax = parent.Min + item.AnchorMax * parent.Size;
        return anchorMin + (anchorMax - anchorMin) * item.Pivot + item.AnchoredPosition;
    }

    DropdownItem AddItem(OptionData data, DropdownItem template, Node content, int index)
    {
        var node = NodeCloner.Clone(template.Node, content);
        node.Name = $"Item {index}" + (data.Text != null ? ": " + data.Text : "");
        node.SetActive(true);
        var item = node.GetComponent<DropdownItem>()!;
        item.Toggle?.SetIsOnWithoutNotify(false);
        if (item.Text != null) item.Text.Value = data.Text ?? "";
        if (item.Image != null)
        {
            item.Image.Sprite = data.Image;
            item.Image.Enabled = data.Image != null;
        }
        // OnSelectItem takes the place in _items as the option's value, so items must be added in
        // option order; index only goes into the name.
        _items.Add(item);
        return item;
    }

    void OnSelectItem(Toggle toggle, DropdownItem item)
    {
        // Choosing the item that is already on switches its toggle off; it is put back silently
        // and the list closes as for any other choice.
        if (!toggle.IsOn) toggle.SetIsOnWithoutNotify(true);
        var index = _items.IndexOf(item);
        if (index < 0) return;
        Value = index;
        Hide();
    }

    /// <summary>
    /// Mirrors the rectangle about its parent's centre: pivot 1, anchors 0 and offset -2 become
    /// pivot 0, anchors 1 and offset 2, so a list hanging below now stands above. Both anchors are
    /// read first because each new one comes from the other's old value.
    /// </summary>
    static void FlipLayoutOnAxis(RectTransform rect, int axis)
    {
        rect.Pivot = rect.Pivot.With(axis, 1 - rect.Pivot.Get(axis));
        rect.AnchoredPosition = rect.AnchoredPosition.With(axis, -rect.AnchoredPosition.Get(axis));
        var min = rect.AnchorMin;
        var max = rect.AnchorMax;
        rect.AnchorMin = min.With(axis, 1 - max.Get(axis));
        rect.AnchorMax = max.With(axis, 1 - min.Get(axis));
    }

    static Node CreatePopup(Canvas canvas)
    {
        var top = Canvas.RootCanvases.Count > 0 ? Canvas.RootCanvases.Max(c => c.SortOrder) : canvas.SortOrder;
        var popup = Canvas.Create("Dropdown Popup", Math.Max(top, canvas.SortOrder) + PopupSortOrderAbove);
        var from = canvas.Node.GetComponent<CanvasScaler>();
        var to = popup.Node.GetComponent<CanvasScaler>()!;
        // Equal scaler settings keep the list's sizes and text at the scale they have on the
        // source canvas.
        if (from != null)
        {
            to.Mode = from.Mode;
            to.ReferenceResolution = from.ReferenceResolution;
            to.MatchMode = from.MatchMode;
            to.MatchWidthOrHeight = from.MatchWidthOrHeight;
            to.ConstantScale = from.ConstantScale;
            to.Enabled = from.Enabled;
        }
        return popup.Node;
    }

    Node CreateBlocker(Node popup)
    {
        var blocker = popup.AddChild("Blocker");
        // The clear image spans the popup, so a click beside the list lands on this button and
        // closes it.
        blocker.Rect.Stretch();
        blocker.AddComponent<Image>().Color = Color.Clear;
        var button = blocker.AddComponent<Button>();
        button.Transition = Transition.None;
        button.Navigation = Navigation.Off;
        button.OnClick.AddListener(Hide);
        return blocker;
    }

    // Moves the list onto the popup canvas without moving it on screen.
    static void MoveKeepingPlace(Node list, Node popup)
    {
        // World measures are taken before SetParent, since they depend on the old parent.
        var rect = list.Rect;
        var corners = rect.WorldCorners;
        var pivotWorld = Vector2.Transform(Vector2.Zero, rect.LocalToWorld);
        var worldSize = new Vector2(Vector2.Distance(corners[0], corners[3]), Vector2.Distance(corners[0], corners[1]));
        list.SetParent(popup);
        var scale = popup.GetComponent<Canvas>()!.ScaleFactor;
        rect.LocalRotation = 0;
        rect.LocalScale = Vector2.One;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        // With both anchors at one point, SizeDelta is the size itself: 300 world units at scale
        // factor 2 become 150.
        rect.SizeDelta = worldSize / scale;
        rect.AnchoredPosition = Vector2.Transform(pivotWorld, popup.Rect.WorldToLocal);
    }

    void FadeList(float from, float to)
    {
        var group = _list?.GetComponent<CanvasGroup>();
        if (group == null) return;
        StopRoutine(_fade);
        _fade = null;
        if (AlphaFadeSpeed <= 0 || !IsActiveAndEnabled)
        {
            group.Alpha = to;
            return;
        }
        group.Alpha = from;
        _fade = StartRoutine(Fade(group, from, to));
    }

    /// <summary>
    /// AlphaFadeSpeed is a duration in seconds, not a rate: at 0.2, a fade from 1 to 0 stands at
    /// 0.75 after 0.05 seconds. Unscaled time keeps it running while game time is stopped.
    /// </summary>
    System.Collections.IEnumerator Fade(CanvasGroup group, float from, float to)
    {
        var t = 0f;
        while (t < AlphaFadeSpeed)
        {
            yield return null;
            t += Time.UnscaledDeltaTime;
            group.Alpha = from + (to - from) * Math.Clamp(t / AlphaFadeSpeed, 0f, 1f);
        }
        _fade = null;
    }

    /// <summary>Closes the list: the blocker goes at once, the list after fading out. Harmless when closed.</summary>
    public void Hide()
    {
        if (_closing != null || _list == null) return;
        _blocker?.Destroy();
        _blocker = null;
        _popup?.GetComponent<Input.ModalLayer>()?.Close();
        FadeList(1, 0);
        // The condition matches the one in FadeList: where no fade can run, there is nothing to
        // wait for.
        if (IsActiveAndEnabled && AlphaFadeSpeed > 0) _closing = StartRoutine(DelayedDestroy());
        else DestroyListNow();
        Select();
    }

    System.Collections.IEnumerator DelayedDestroy()
    {
        yield return new WaitForSecondsRealtime(AlphaFadeSpeed);
        // Cleared first so that DestroyListNow doesn't try to stop the routine it is running in.
        _closing = null;
        DestroyListNow();
    }

    void DestroyListNow()
    {
        // Both routines end before the nodes go, so no fade writes to a destroyed group and no
        // second destroy follows.
        StopRoutine(_closing);
        _closing = null;
        StopRoutine(_fade);
        _fade = null;
        _items.Clear();
        _list?.Destroy();
        _list = null;
        _blocker?.Destroy();
        _blocker = null;
        _popup?.Destroy();
        _popup = null;
    }
}
