using System.Text;
using Engine;
using Engine.UI;

/// <summary>
/// Cuts rich text into runs that fit what is left of the current row, one UI text element per run made from the
/// template text, adds line spacers and inline objects, and hands them all as children to the flow layout on the same
/// object, which arranges the rows. Run elements and spacers come from and go back to the kind's process-wide pool.
/// Main thread.
/// </summary>
public abstract partial class RichTextGroupCore : MonoBehaviour
{
    [SerializeField]
    protected Text? textPrefab;

    protected readonly List<GameObject> childrens = [];
    protected float lastRowWidth;

    private readonly StringBuilder run = new();
    private RectTransform? rectTransform;
    private FlowLayoutGroup? flowLayout;

    /// <summary>The process-wide pool of this kind of group.</summary>
    protected abstract RichTextPool Pool { get; }

    /// <summary>The name a new line spacer gets.</summary>
    protected abstract string SpacerName { get; }

    /// <summary>Whether an inline object joins the children (and so goes with <see cref="Clear"/>) even when it measures 0 wide.</summary>
    protected abstract bool KeepsZeroWidthObjects { get; }

    /// <summary>The flow layout of this group's object.</summary>
    protected abstract FlowLayoutGroup? FindFlowLayout();

    /// <summary>The objects this group placed, in order.</summary>
    internal IReadOnlyList<GameObject> Children => childrens;

    /// <summary>The width used so far in the current row, as this group counts it while adding.</summary>
    internal float LastRowWidthEstimate => lastRowWidth;

    protected FlowLayoutGroup? FlowLayout
    {
        get
        {
            if (flowLayout is null || !IsAlive(flowLayout))
                flowLayout = FindFlowLayout();
            return flowLayout;
        }
    }

    /// <summary>Does nothing: rows are decided by the flow layout in the UI's layout passes.</summary>
    public void UpdateLayout()
    {
    }

    /// <summary>Adds rich text as runs that fit the rows; a line feed ends the row with a spacer.</summary>
    public void AddText(string text)
    {
        if (string.IsNullOrEmpty(text))
            return;
        if (textPrefab is null || !IsAlive(textPrefab) || textPrefab.font is not { } font)
        {
            Debug.LogError($"[{GetType().Name}] '{name}' has no text template with a font; the text is dropped.");
            return;
        }
        rectTransform ??= transform as RectTransform;
        var flow = FlowLayout;
        var size = textPrefab.fontSize;
        var style = textPrefab.fontStyle;
        font.RequestCharactersInTexture(text, size, style);
        var rowWidth = flow is not null ? flow.WorkingRowWidth : rectTransform?.rect.width ?? 0f;
        string openTag = string.Empty, openName = string.Empty;
        run.Clear();
        var runWidth = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\n')
            {
                EmitRun(openName, runWidth);
                lastRowWidth = 0f;
                AddNewLine();
                StartRun(openTag);
                runWidth = 0f;
                continue;
            }
            if (c == '<' && i + 1 < text.Length && text.IndexOf('>', i + 1) is var close and > 0)
            {
                if (text[i + 1] != '/')
                {
                    openTag = text[(i + 1)..close];
                    var equals = openTag.IndexOf('=');
                    openName = equals >= 0 ? openTag[..equals] : openTag;
                    run.Append('<').Append(openTag).Append('>');
                }
                else
                {
                    run.Append("</").Append(text, i + 2, close - i - 2).Append('>');
                    openTag = openName = string.Empty;
                }
                i = close;
                continue;
            }
            var advance = Advance(font, c, size, style);
            var remaining = rowWidth - lastRowWidth;
            if (Mathf.Approximately(remaining, 0f))
            {
                lastRowWidth = 0f;
                remaining = rowWidth;
            }
            if (remaining <= runWidth + advance)
            {
                EmitRun(openName, runWidth);
                lastRowWidth = 0f;
                StartRun(openTag);
                runWidth = 0f;
            }
            run.Append(c);
            runWidth += advance;
        }
        if (run.Length > 0)
            AddTextObject(run.ToString(), runWidth);
        run.Clear();
    }

    private void EmitRun(string openName, float width)
    {
        if (openName.Length > 0)
            run.Append("</").Append(openName).Append('>');
        AddTextObject(run.ToString(), width);
    }

    private void StartRun(string openTag)
    {
        run.Clear();
        if (openTag.Length > 0)
            run.Append('<').Append(openTag).Append('>');
    }

    /// <summary>Adds one run element of <paramref name="width"/>; nothing for an empty run or a width of 0 or less.</summary>
    protected void AddTextObject(string text, float width)
    {
        if (width <= 0f || string.IsNullOrEmpty(text) || textPrefab is null)
            return;
        var go = Pool.PopPool(RichTextPool.TextItemName);
        var item = go is null ? null : go.GetComponent<Text>();
        if (go is null || item is null)
        {
            if (go is not null)
                Destroy(go);
            go = Instantiate(textPrefab.gameObject, transform);
            go.name = RichTextPool.TextItemName;
            // Templates are usually kept inactive beside the row.
            go.SetActive(true);
            item = go.GetComponent<Text>()!;
        }
        else
        {
            item.rectTransform.sizeDelta = textPrefab.rectTransform.sizeDelta;
            item.fontSize = textPrefab.fontSize;
            item.alignment = textPrefab.alignment;
            item.font = textPrefab.font;
        }
        item.horizontalOverflow = HorizontalWrapMode.Overflow;
        item.verticalOverflow = VerticalWrapMode.Overflow;
        item.text = text;
        go.transform.SetParent(FlowLayout is { } flow ? flow.transform : transform, false);
        childrens.Add(go);
        UpdateRowLastWidth(width);
    }

    /// <summary>Counts an item of <paramref name="width"/> into the current row, or starts a new row with it when it does not fit.</summary>
    protected void UpdateRowLastWidth(float width)
    {
        if (FlowLayout is not { } flow)
            return;
        var sum = lastRowWidth + flow.Spacing.X + width;
        lastRowWidth = sum > flow.WorkingRowWidth ? width : sum;
    }

    /// <summary>Ends the row: a spacer as wide as what the flow layout measured is left of its last row.</summary>
    public void AddNewLine()
    {
        var flow = FlowLayout;
        var go = Pool.PopPool(RichTextPool.NewLineName);
        if (go is null)
        {
            go = new GameObject(SpacerName);
            go.AddComponent<RectTransform>();
        }
        var element = go.GetComponent<LayoutElement>() ?? go.AddComponent<LayoutElement>();
        element.preferredWidth = flow is null ? 0f : MathF.Max(flow.WorkingRowWidth - flow.LastRowWidth - 0.001f, 0f);
        go.transform.SetParent(flow is not null ? flow.transform : transform, false);
        childrens.Add(go);
    }

    /// <summary>Adds an inline object (a button, say) to the flow; its width is its rect's, or its label's plus 10 when wider.</summary>
    public void AddObject(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        go.transform.SetParent(FlowLayout is { } flow ? flow.transform : transform, false);
        var width = go.transform is RectTransform rt ? rt.rect.width : 0f;
        if (go.GetComponentInChildren<Text>() is { } label)
            width = MathF.Max(width, GetTextBtnWidth(label, 10f));
        if (KeepsZeroWidthObjects || width > 0f)
            childrens.Add(go);
        if (width > 0f)
            UpdateRowLastWidth(width);
    }

    /// <summary>Gives the placed objects back to the pool (or destroys them without one) and starts the rows afresh.</summary>
    public void Clear()
    {
        if (Pool.PoolTransform is { } pool && IsAlive(pool))
        {
            Pool.PushPool(childrens);
        }
        else
        {
            foreach (var go in childrens)
            {
                if (go is null || !IsAlive(go))
                    continue;
                go.transform.SetParent(null, false);
                Destroy(go);
            }
        }
        childrens.Clear();
        if (FlowLayout is { } flow)
            flow.LastRowWidth = 0f;
        lastRowWidth = 0f;
    }
}
