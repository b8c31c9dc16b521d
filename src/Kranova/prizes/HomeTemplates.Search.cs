/*
 * Builds the header's search bar, the result line and two panels over the content, and connects
 * them to one PrizesTextSearch. BuildHeader is the way in: it fills the header and the result
 * band, then calls BuildSearchPanel and BuildNoHit, stores what they return and hands back the
 * search component. Several controls share one place in the bar, so which nodes are active, and
 * their order as siblings, decides what is seen and what gets the pointer.
 */
using System.Numerics;
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.Input;
using Kranova.Engine.Text;
using Kranova.Engine.UI;
using Kranova.Search;
using Kranova.Widgets;

namespace Kranova.Prizes;

// The header's search bar, the result line, the search panel and the no-hit panel.
public static partial class HomeTemplates
{
    /// <summary>The longest keyword the bar takes, in characters.</summary>
    public const int SearchCharacterLimit = 20;

    /// <summary>
    /// The component lives on the header node, while its result line and panels hang under other
    /// parents. It reaches them only through the fields set here, so a part that is moved must
    /// still be assigned.
    /// </summary>
    static PrizesTextSearch BuildHeader(Node header, Node resultBand, Node main, ScenePrizeList scene)
    {
        Ui.Fill(header, Theme.Navy, raycast: true);
        var glow = Bands.Bottom(header, "Glow", 6);
        Ui.Fill(glow, Theme.Pink);

        // The height of 130 is tied to the field's corner and focus ring radius of 65: half the
        // height gives round ends.
        var bar = Bands.Bottom(header, "SearchBar", 130, bottom: 34, inset: 24);

        var search = header.AddComponent<PrizesTextSearch>();
        search.m_ScenePrizeList = scene;
        search.m_SearchTextCharacterLimit = SearchCharacterLimit;

        // Left: the top icon, or cancel while the panel is open.
        var topIcon = RoundButton(bar, "TopIcon", HomeArt.Home, new Vector2(0, 0.5f), 120, new Vector2(60, 0), Theme.NavyLight, Color.White);
        // Cancel lies exactly over the top icon, so only one of them should be active at a time.
        var cancel = RoundButton(bar, "Cancel", HomeArt.Back, new Vector2(0, 0.5f), 120, new Vector2(60, 0), Theme.NavyLight, Color.White);
        search.m_TopIconButton = topIcon;
        search.m_CancelButton = cancel;

        // The field: a white pill from the icon to the search button.
        var fieldNode = bar.AddChild("Field");
        fieldNode.Rect.Stretch();
        // The icon takes the first 120 and the search button the last 196, which leaves gaps of 24
        // and 18 beside the field.
        fieldNode.Rect.OffsetMin = new Vector2(144, 0);
        fieldNode.Rect.OffsetMax = new Vector2(-214, 0);
        var pill = Ui.Rounded(fieldNode, Color.White, 65);
        pill.RaycastTarget = true;
        Icon(fieldNode, "Magnifier", HomeArt.Search, new Vector2(0, 0.5f), 56, new Vector2(56, 0), Theme.InkSoft);
        var area = fieldNode.AddChild("Text Area");
        area.Rect.Stretch();
        // The magnifier ends at 84, so text starts at 100. The 150 on the right keeps typed text
        // clear of the ShowTop button, which reaches 145 in from that edge.
        area.Rect.OffsetMin = new Vector2(100, 8);
        area.Rect.OffsetMax = new Vector2(-150, -8);
        // Clips a keyword that is wider than the area, so that it does not run over the icon or
        // the button.
        area.AddComponent<RectMask>();
        var hint = Ui.Label(Ui.Stretched(area, "Placeholder"), LocalizedText.Current.search_text_placeholder_text, 44, Color.Hex("#A0A4B4"), TextAnchor.MiddleLeft);
        var text = Ui.Label(Ui.Stretched(area, "Text"), "", 44, Theme.Ink, TextAnchor.MiddleLeft);
        var field = fieldNode.AddComponent<InputField>();
        field.TargetGraphic = pill;
        field.TextComponent = text;
        field.Placeholder = hint;
        // Enter and pasted line breaks reach the bar, which runs the search with them removed.
        field.LineType = LineType.MultiLineNewline;
        field.FocusRingRadius = 65;
        // One field fills both roles, so a change made through either reference shows in the
        // other.
        search.m_SearchInputField = field;
        search.m_MobileInputField = field;
        search.m_InputfieldPlaceholderText = hint;

        // The current tag sits inside the field.
        var tagNode = PrizeTemplates.BuildTagElement(true);
        tagNode.SetParent(fieldNode);
        // Anchored and pivoted at its left middle, the tag starts at x 100 where typed text would,
        // and grows to the right only.
        tagNode.Rect.AnchorMin = tagNode.Rect.AnchorMax = tagNode.Rect.Pivot = new Vector2(0, 0.5f);
        tagNode.Rect.AnchoredPosition = new Vector2(100, 0);
        var tag = tagNode.GetComponent<PrizesSearchTagElement>()!;
        tag.m_MaxSize = 560;
        tag.m_MinimumSize = 160;
        // Inside the field the tag is for display; its own button must not react to a tap.
        if (tag.m_Button != null) tag.m_Button.Interactable = false;
        tagNode.SetActive(false);
        search.m_CurrentSearchTag = tag;

        // A button over the field while it is not being typed in: a click (or Enter) starts typing.
        var wrapperNode = Ui.Stretched(fieldNode, "Wrapper");
        // Ends where the text area ends, so the ShowTop button on the right is not covered.
        wrapperNode.Rect.OffsetMax = new Vector2(-150, 0);
        var wrapperHit = wrapperNode.AddComponent<Image>();
        // Fully transparent: the image is there just to give the button a surface that the pointer
        // can hit, with the field visible beneath.
        wrapperHit.Color = Color.White.WithAlpha(0);
        var wrapper = wrapperNode.AddComponent<Button>();
        wrapper.TargetGraphic = wrapperHit;
        // The field itself is the Tab stop; the wrapper only takes the pointer.
        wrapper.Navigation = Navigation.Off;
        search.m_SearchInputFieldWrapperButton = wrapper;

        // Back to the top page after a search.
        var (showTop, showTopLabel) = PillButton(fieldNode, "ShowTop", new Vector2(1, 0.5f), new Vector2(130, 84), new Vector2(-80, 0), Theme.PanelHeader, Theme.Pink, 34);
        LocalizedLabel.Bind(showTopLabel, t => t.top);
        // Starts hidden; the search component gets the button in order to show it.
        showTop.Node.SetActive(false);
        search.m_ShowTopButton = showTop;

        // At 196 wide and centred 98 from the edge, the button is flush with the bar's right end.
        var (searchButton, searchLabel) = PillButton(bar, "SearchButton", new Vector2(1, 0.5f), new Vector2(196, 120), new Vector2(-98, 0), Theme.Pink, Color.White, 44);
        search.m_SearchButton = searchButton;
        search.m_SearchButtonText = searchLabel;

        // The result line under the header.
        Ui.Fill(resultBand, Color.White);
        var line = Ui.Stretched(resultBand, "Text");
        line.Rect.OffsetMin = new Vector2(36, 0);
        line.Rect.OffsetMax = new Vector2(-36, 0);
        var resultText = Ui.Label(line, "", 44, Theme.Ink, TextAnchor.MiddleLeft, bold: true);
        // Markup in the text is applied as styling, and Overflow below keeps a long result on one
        // line instead of wrapping it in the low band.
        resultText.SupportRichText = true;
        resultText.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var rule = Bands.Bottom(resultBand, "Rule", 3);
        Ui.Fill(rule, Color.Hex("#E4E6EE"));
        search.m_SearchResultRect = resultBand.Rect;
        search.m_SearchResultText = resultText;

        // Both panels stretch over the whole content node, and being added to it here they are
        // drawn over children it already has.
        search.m_SearchPanel = BuildSearchPanel(main);
        search.m_SearchTextResultNotHitPanel = BuildNoHit(main);
        return search;
    }

    /// <summary>
    /// Creates the scroll view and its fixed top strip only. SearchPanel receives the content's
    /// rect and the strip's rect, so further entries have to be placed below the strip's 150.
    /// </summary>
    static SearchPanel BuildSearchPanel(Node main)
    {
        var root = Ui.Stretched(main, nameof(SearchPanel));
        Ui.Fill(root, Color.White, raycast: true);
        var scroll = PrizeTemplates.ScrollView(Ui.Stretched(root, "Scroll"), out _, out var content);
        var panel = root.AddComponent<SearchPanel>();
        panel.m_ContentRect = content.Rect;
        panel.m_ScrollRect = scroll;
        panel.m_ObjectRect = root.Rect;

        var fixedButtons = Bands.Top(content, "TopPanel", 150);
        // The left button spans 40 to 340 and the other ends 40 before the right edge, 640 wide.
        // Below a width of 1020 they would overlap.
        var (topButton, topLabel) = PillButton(fixedButtons, "TopSearchTag", new Vector2(0, 0.5f), new Vector2(300, 110), new Vector2(190, 0), Color.White, Theme.Pink, 40, Theme.Pink);
        LocalizedLabel.Bind(topLabel, t => t.top);
        var (allButton, allLabel) = PillButton(fixedButtons, "AllPrizeButton", new Vector2(1, 0.5f), new Vector2(640, 110), new Vector2(-360, 0), Theme.Pink, Color.White, 40);
        LocalizedLabel.Bind(allLabel, t => t.search_tag_search_all_button_text);
        panel.m_TopSearchTag = topButton;
        panel.m_AllPrizeButton = allButton;
        panel.m_TopPanel = fixedButtons.Rect;
        // Switched off once it is complete, so the content is what shows at first.
        root.SetActive(false);
        return panel;
    }

    static SearchTextResultNotHitPanel BuildNoHit(Node main)
    {
        // A card in a scroll view: the lines take the height their wrapped text needs, so a long keyword or a low
        // window never pushes the button out of reach.
        var root = Ui.Stretched(main, nameof(SearchTextResultNotHitPanel));
        Ui.Fill(root, PageColour, raycast: true);
        PrizeTemplates.ScrollView(Ui.Stretched(root, "Scroll"), out _, out var content);
        // Used for the content, the card and the tips alike. Children get their preferred height
        // and no share of spare room, so each column is as tall as its lines and reports that
        // height to the column around it.
        static VerticalLayoutGroup Column(Node node, RectOffset padding, float spacing)
        {
            var column = node.AddComponent<VerticalLayoutGroup>();
            column.Padding = padding;
            column.Spacing = spacing;
            column.ChildControlWidth = true;
            column.ChildControlHeight = true;
            column.ChildForceExpandWidth = true;
            column.ChildForceExpandHeight = false;
            return column;
        }
        Column(content, new RectOffset(36, 36, 48, 48), 0);
        // One fitter on the outermost column is enough: the card and the tips are sized by the
        // column that holds them.
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var card = content.AddChild("Card");
        Ui.Rounded(card, Color.White, 36);
        Column(card, new RectOffset(48, 48, 44, 56), 22);
        var panel = root.AddComponent<SearchTextResultNotHitPanel>();
        static Node Fixed(Node parent, string name, float height)
        {
            var n = parent.AddChild(name);
            // A bare node asks for no height in a column, so the rows for the icon and the button
            // have to state theirs.
            n.AddComponent<LayoutElement>().PreferredHeight = height;
            return n;
        }
        Text Line(Node parent, string name, float size, Color colour, bool bold = false)
        {
            var label = Ui.Label(parent.AddChild(name), "", size, colour, TextAnchor.UpperCenter, bold);
            // Wrapping is what makes the label's preferred height grow with its text, which in
            // turn pushes the card longer.
            label.HorizontalOverflow = HorizontalWrapMode.Wrap;
            return label;
        }
        Icon(Fixed(card, "Magnifier", 130), "Icon", HomeArt.Search, new Vector2(0.5f, 0.5f), 120, Vector2.Zero, Theme.Pink);
        panel.m_NotHitText = Line(card, "NotHit", 48, Theme.Ink, true);
        panel.m_CautionText = Line(card, "Caution", 36, Theme.Pink);
        var tips = card.AddChild("Tips");
        Ui.Rounded(tips, Theme.PanelHeader, 24);
        Column(tips, new RectOffset(30, 30, 22, 22), 10);
        // Differs from Line in being left-aligned and tied to the tips box.
        Text Tip(string name, Color colour)
        {
            var label = Ui.Label(tips.AddChild(name), "", 36, colour, TextAnchor.MiddleLeft);
            label.HorizontalOverflow = HorizontalWrapMode.Wrap;
            return label;
        }
        panel.m_TipsExampleText = Tip("Example", Theme.Ink);
        panel.m_TipsNGText = Tip("NG", Theme.InkSoft);
        panel.m_TipsOKText = Tip("OK", Color.Hex("#2E9E4F"));
        var buttonRow = Fixed(card, "ButtonRow", 120);
        var buttonNode = PrizeTemplates.BuildTagElement(true);
        buttonNode.SetParent(buttonRow);
        // Pivoted in the centre, the button widens evenly to both sides between its limits of 600
        // and 900.
        buttonNode.Rect.AnchorMin = buttonNode.Rect.AnchorMax = buttonNode.Rect.Pivot = new Vector2(0.5f, 0.5f);
        buttonNode.Rect.AnchoredPosition = Vector2.Zero;
        var button = buttonNode.GetComponent<PrizesSearchTagElement>()!;
        button.m_MaxSize = 900;
        button.m_MinimumSize = 600;
        // A tag element serves as the button here; unlike the tag in the field, it is left
        // interactable.
        panel.m_SearchResultNotMatchSearchButton = button;
        panel.m_ObjectRect = root.Rect;
        return panel;
    }
}
