/*
 * Opening the window finds or clones the base view under the game root and puts a
 * QualityDebugBehaivor on its "Root", whose GUI callback leads back to OnGUI here. Each pass sizes
 * the cached block and draws three columns that read the current values afresh and store edits at
 * once, either in the pipeline asset's setting objects or through SRPQualityManager. The columns
 * stay empty until a QualityConfig is registered; two of them also need a pipeline asset. Closing
 * only deactivates the clone, which the next opening finds by name and shows again.
 */
using System.Numerics;
using Engine;
using Tev.Rendering.SRP;
using Vorlune;
using PostProcessingFlag = Tev.Rendering.SRP.PipelinePostProcessingSetting.PostProcessingFlag;

/// <summary>
/// A developer overlay on the immediate-mode GUI that edits the live pipeline asset's quality values and the
/// quality manager's post-effect switches. It lives on the game's base view and blocks input under its corner;
/// nothing it changes is saved. The scripts open and close it. Main thread.
/// </summary>
public static partial class QualityDebugWindow
{
    /// <summary>
    /// Ties opening and closing together: GetBaseView gives the clone this name, and both methods
    /// look it up by it.
    /// </summary>
    private const string BaseViewCopyName = "BaseView(Clone)";
    private const int BaseViewSortingOrder = 32767;

    /// <summary>
    /// A current size outside this list, such as 5, leaves all four toggles off and stays stored
    /// until one is clicked.
    /// </summary>
    private static readonly (string Text, int Value)[] PyramidSizes = [("8", 8), ("6", 6), ("4", 4), ("2", 2)];

    private static readonly (string Text, PostProcessingFlag Flag)[] PostRows =
    [
        ("Bloom", PostProcessingFlag.Bloom),
        ("DepthField", PostProcessingFlag.DepthOfField),
        ("ColorLut", PostProcessingFlag.ColorLut),
        ("Distortion", PostProcessingFlag.Distortion),
        ("AntiAliasing", PostProcessingFlag.AntiAliasing),
    ];

    /// <summary>
    /// Shared by the HDR and the plain colour format rows, so either field can take any of these
    /// values.
    /// </summary>
    private static readonly (string Text, ColorRtForamt Value)[] ColorFormats =
    [
        ("DefaultHDR", ColorRtForamt.DefaultHDR),
        ("RGB111110Float", ColorRtForamt.RGB111110Float),
        ("ARGBHalf", ColorRtForamt.ARGBHalf),
        ("Default", ColorRtForamt.Default),
        ("RGB565", ColorRtForamt.RGB565),
    ];

    private static readonly (string Text, RtDimensionSize Value)[] Resolutions =
    [
        ("Full", RtDimensionSize.Full),
        ("Percent90", RtDimensionSize.Percent90),
        ("Percent80", RtDimensionSize.Percent80),
        ("Percent70", RtDimensionSize.Percent70),
        ("Percent60", RtDimensionSize.Percent60),
        ("Percent50", RtDimensionSize.Percent50),
        ("Percent40", RtDimensionSize.Percent40),
    ];

    /// <summary>The rectangle of the input-blocking element, found or made on first use.</summary>
    public static RectTransform? block;

    /// <summary>Gives the base view's "Root" the drawing behaviour (once) and shows the view.</summary>
    public static void CreateDebugWindow()
    {
        var baseView = GetBaseView();
        if (baseView is null)
            return;
        var root = baseView.transform.Find("Root");
        // A second behaviour on the same root would draw the whole window twice per pass, hence
        // the check before adding.
        if (root is not null && root.GetComponent<QualityDebugBehaivor>() is null)
            root.gameObject.AddComponent<QualityDebugBehaivor>();
        // GetBaseView returns an existing copy as it is, so one hidden by CloseDebugWindow has to
        // be switched on again here.
        baseView.SetActive(true);
    }

    /// <summary>Hides the base view copy; the behaviour stays on it.</summary>
    public static void CloseDebugWindow()
    {
        // Looks the copy up directly instead of through GetBaseView, which would clone a view
        // merely to hide it.
        if (GameRoot.Instance is null || GameObject.Find("GameRoot") is not { } gameRoot)
            return;
        gameRoot.transform.Find(BaseViewCopyName)?.gameObject.SetActive(false);
    }

    /// <summary>One immediate-mode GUI pass: sizes the block to a quarter of the screen and draws the three columns.</summary>
    public static void OnGUI()
    {
        var rect = GetBlock();
        // Set on every pass so that the block follows a change of screen size. Both sides are
        // quartered with integer division: 1920 by 1080 gives 480 by 270, a sixteenth of the area.
        if (rect is not null)
            rect.sizeDelta = new Vector2(Screen.width / 4, Screen.height / 4);
        // Layout groups must close in the reverse order of opening. The column methods return
        // early only before opening a group of their own, so the pairs here stay balanced even
        // when a column draws nothing.
        GUILayout.BeginHorizontal();
        GUILayout.BeginVertical();
        GUILayout.Space(60);
        DrawBloomColumn();
        GUILayout.EndVertical();
        GUILayout.Space(60);
        GUILayout.BeginVertical();
        GUILayout.Space(60);
        DrawPostColumn();
        GUILayout.EndVertical();
        GUILayout.BeginVertical();
        GUILayout.Space(60);
        DrawMainColumn();
        GUILayout.EndVertical();
        GUILayout.EndHorizontal();
    }

    /// <summary>
    /// Returns the one copy of the base view, cloning "BaseView" when there is none yet; null
    /// without a game root or an original to clone.
    /// </summary>
    private static GameObject? GetBaseView()
    {
        if (GameRoot.Instance is null || GameObject.Find("GameRoot") is not { } gameRoot)
            return null;
        var copy = gameRoot.transform.Find(BaseViewCopyName);
        if (copy is not null)
            return copy.gameObject;
        var original = gameRoot.transform.Find("BaseView");
        if (original is null)
            return null;
        var view = Engine.Object.Instantiate(original.gameObject);
        view.name = BaseViewCopyName;
        // A clone takes over the active state of its original, which may be switched off.
        if (!view.activeSelf)
            view.SetActive(true);
        view.transform.SetParent(gameRoot.transform, false);
        var canvas = view.GetComponent<Canvas>();
        if (canvas is not null)
            canvas.sortingOrder = BaseViewSortingOrder;
        return view;
    }

    private static RectTransform? GetBlock()
    {
        // The static field can outlast the object it points to, so a destroyed block is looked up
        // or built again.
        if (Engine.Object.IsAlive(block))
            return block;
        var baseView = GetBaseView();
        var root = baseView?.transform.Find("Root");
        if (root is null)
            return null;
        var found = root.Find("UIBlock");
        GameObject blockObject;
        // An existing "UIBlock" child is used as found; only a new one is given the UIBlock
        // component.
        if (found is not null)
            blockObject = found.gameObject;
        else
        {
            blockObject = new GameObject("UIBlock");
            blockObject.transform.SetParent(root, false);
            blockObject.AddComponent<UIBlock>();
        }
        var rect = blockObject.GetComponent<RectTransform>() ?? blockObject.AddComponent<RectTransform>();
        // With the pivot and both anchors at (0, 1), the parent's upper left corner, sizeDelta is
        // the block's actual size and it grows right and down from there.
        var topLeft = new Vector2(0f, 1f);
        rect.pivot = topLeft;
        rect.anchorMin = topLeft;
        rect.anchorMax = topLeft;
        rect.anchoredPosition = Vector2.Zero;
        block = rect;
        return rect;
    }

    private static void DrawBloomColumn()
    {
        if (QualityConfig.Instance is null || SRPEngine.GetPipelineAsset() is not { } asset)
            return;
        var post = asset.postProcessing;

        GUILayout.BeginHorizontal();
        GUILayout.Label("OptimizeBloom", WindowGUIStyle.LabelStyle);
        GUILayout.Space(30);
        GUILayout.FlexibleSpace();
        post.optimizeBloom = GUILayout.Toggle(post.optimizeBloom, "", WindowGUIStyle.ToggleStyle);
        GUILayout.EndHorizontal();

        GUILayout.BeginHorizontal();
        GUILayout.Label("BloomPyramidSize", WindowGUIStyle.LabelStyle);
        GUILayout.FlexibleSpace();
        GUILayout.Space(30);
        // Assigned on every pass; without a click Choice hands back the value it was given.
        post.bloomPyramidSize = Choice(PyramidSizes, post.bloomPyramidSize);
        GUILayout.EndHorizontal();
    }

    private static void DrawPostColumn()
    {
        if (QualityConfig.Instance is null)
            return;
        var manager = SRPQualityManager.Instance;
        for (var i = 0; i < PostRows.Length; i++)
        {
            if (i > 0)
                GUILayout.Space(60);
            var (text, flag) = PostRows[i];
            GUILayout.BeginHorizontal();
            GUILayout.Label(text, WindowGUIStyle.LabelStyle);
            GUILayout.Space(30);
            var ui = manager.IsUIPostProcessingEnabled(flag);
            // A toggle returns its new state, so it differs from the value passed in only on a
            // click. The manager is therefore called for real changes, not on each pass.
            if (GUILayout.Toggle(ui, "ui", WindowGUIStyle.ToggleStyle) != ui)
                manager.SetUIPostProcessingEnabled(flag, !ui);
            GUILayout.Space(10);
            var scene = manager.IsPostProcessingEnabled(flag);
            if (GUILayout.Toggle(scene, "scene", WindowGUIStyle.ToggleStyle) != scene)
                manager.SetPostProcessingEnabled(flag, !scene);
            GUILayout.EndHorizontal();
        }
    }

    private static void DrawMainColumn()
    {
        if (QualityConfig.Instance is null || SRPEngine.GetPipelineAsset() is not { } asset)
            return;
        var quality = asset.quality;

        BeginMainRow("IsHDR");
        quality.isHDR = GUILayout.Toggle(quality.isHDR, "on", WindowGUIStyle.ToggleStyle);
        GUILayout.EndHorizontal();

        BeginMainRow("HDRColorFormat");
        quality.hdrColorFormat = Choice(ColorFormats, quality.hdrColorFormat);
        GUILayout.EndHorizontal();

        BeginMainRow("ColorFormat");
        quality.colorFormat = Choice(ColorFormats, quality.colorFormat);
        GUILayout.EndHorizontal();

        BeginMainRow("MainCameraResolution");
        quality.mainCameraResolution = Choice(Resolutions, quality.mainCameraResolution);
        GUILayout.EndHorizontal();

        BeginMainRow("MainCameraTransparentResolution");
        quality.mainCameraTransparentResolution = Choice(Resolutions, quality.mainCameraTransparentResolution);
        GUILayout.EndHorizontal();
    }

    /// <summary>
    /// Leaves the horizontal group open for the row's control; the caller has to end it.
    /// </summary>
    private static void BeginMainRow(string label)
    {
        GUILayout.BeginHorizontal();
        GUILayout.Label(label, WindowGUIStyle.LabelStyle);
        GUILayout.FlexibleSpace();
        GUILayout.Space(30);
    }

    /// <summary>A row of toggles of which the one holding the field's value shows on; clicking one stores its value.</summary>
    private static T Choice<T>((string Text, T Value)[] choices, T current)
        where T : struct
    {
        // Starting from the current value means that clicking the toggle already on changes
        // nothing, so a choice cannot be cleared. With 6 current and "4" clicked, the toggle for 6
        // is skipped because it was on, the one for 4 returns true and 4 is the result.
        var result = current;
        for (var i = 0; i < choices.Length; i++)
        {
            if (i > 0)
            {
                GUILayout.Space(10);
                GUILayout.FlexibleSpace();
            }
            var (text, value) = choices[i];
            // Compared with the value from before the pass, not with result, so a click does not
            // alter how the remaining toggles are drawn until the next pass.
            var on = EqualityComparer<T>.Default.Equals(current, value);
            if (GUILayout.Toggle(on, text, WindowGUIStyle.ToggleStyle) && !on)
                result = value;
        }
        return result;
    }
}
