using System.Numerics;

namespace Engine;

/// <summary>
/// A drawing surface for the UI elements below it. A root canvas (no canvas above it) covers the screen; a nested
/// canvas with <see cref="OverrideSorting"/> is ordered by its own <see cref="SortingOrder"/>, otherwise by its parent's.
/// Canvases with a higher sorting order draw on top and receive pointer events first. A disabled canvas hides
/// everything below it, nested canvases included. A canvas whose object's layer is outside the root canvas's
/// <see cref="CullingMask"/> is neither drawn nor hit.
/// </summary>
public sealed class Canvas : Behaviour
{
    [SerializeField] private int sortingOrder;
    [SerializeField] private bool overrideSorting;
    [SerializeField] private int cullingMask = -1;
    [SerializeField] private float referencePixelsPerUnit = 100f;

    public int SortingOrder
    {
        get => sortingOrder;
        set => sortingOrder = value;
    }

    public bool OverrideSorting
    {
        get => overrideSorting;
        set => overrideSorting = value;
    }

    /// <summary>On a root canvas: the layers whose canvases it draws and hit-tests (all by default).</summary>
    public int CullingMask
    {
        get => cullingMask;
        set => cullingMask = value;
    }

    /// <summary>Sprite pixels per UI unit at which an image's native size equals its sprite's pixel size.</summary>
    public float ReferencePixelsPerUnit
    {
        get => referencePixelsPerUnit;
        set => referencePixelsPerUnit = value > 0 ? value : 100f;
    }

    public RectTransform RectTransform => UiObjects.EnsureRect(this);

    /// <summary>True when no object above this one carries a canvas.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.m_parent; t != null; t = t.m_parent)
                if (t.GameObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    /// <summary>The top-most canvas above (or this one).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.m_parent; t != null; t = t.m_parent)
                if (t.GameObject.GetComponent<Canvas>() is { } c) root = c;
            return root;
        }
    }

    /// <summary>The root canvas's scale from UI units to screen pixels.</summary>
    public float ScaleFactor => RootCanvas.ComputeScaleFactor(Screen.Width, Screen.Height);

    /// <summary>Brings every canvas's layout and draw order up to date now.</summary>
    public static void ForceUpdateCanvases() => UiSystem.Build();

    internal float ComputeScaleFactor(int screenWidth, int screenHeight)
    {
        var scaler = GameObject.GetComponent<CanvasScaler>();
        if (scaler == null || !scaler.Enabled) return 1f;
        return scaler.ComputeScaleFactor(screenWidth, screenHeight);
    }

    protected override void Awake() => UiObjects.EnsureRect(this);

    protected override void OnEnable() => UiSystem.AddCanvas(this);

    protected override void OnDisable() => UiSystem.RemoveCanvas(this);
}

public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }

public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

/// <summary>
/// Scales a root canvas. With <see cref="CanvasScaleMode.ScaleWithScreenSize"/> (the default) the canvas is laid out at
/// the reference resolution (1280x720) and scaled to the screen: matching width (0), height (1) or a blend in log space.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    [SerializeField] private CanvasScaleMode uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
    [SerializeField] private Vector2 referenceResolution = new(1280f, 720f);
    [SerializeField] private ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    [SerializeField] private float matchWidthOrHeight;
    [SerializeField] private float scaleFactor = 1f;

    public CanvasScaleMode UiScaleMode { get => uiScaleMode; set => uiScaleMode = value; }

    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set => referenceResolution = new Vector2(Math.Max(1e-3f, value.X), Math.Max(1e-3f, value.Y));
    }

    public ScreenMatchMode ScreenMatchMode { get => screenMatchMode; set => screenMatchMode = value; }

    /// <summary>0 matches width, 1 matches height; clamped to 0..1.</summary>
    public float MatchWidthOrHeight { get => matchWidthOrHeight; set => matchWidthOrHeight = Math.Clamp(value, 0f, 1f); }

    /// <summary>The scale used in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get => scaleFactor; set => scaleFactor = value > 0 ? value : 1f; }

    public float ComputeScaleFactor(int screenWidth, int screenHeight)
    {
        if (uiScaleMode == CanvasScaleMode.ConstantPixelSize) return scaleFactor > 0 ? scaleFactor : 1f;
        float rw = Math.Max(1e-3f, referenceResolution.X), rh = Math.Max(1e-3f, referenceResolution.Y);
        float sx = screenWidth / rw, sy = screenHeight / rh;
        float s = screenMatchMode switch
        {
            ScreenMatchMode.Expand => Math.Min(sx, sy),
            ScreenMatchMode.Shrink => Math.Max(sx, sy),
            _ => MathF.Pow(2f, MathEx.Lerp(MathF.Log2(sx), MathF.Log2(sy), matchWidthOrHeight)),
        };
        return s > 0 && float.IsFinite(s) ? s : 1f;
    }
}

/// <summary>Fades and gates the UI elements below it: alpha multiplies, and raycasts or interaction can be switched off.</summary>
public sealed class CanvasGroup : Behaviour
{
    [SerializeField] private float alpha = 1f;
    [SerializeField] private bool interactable = true;
    [SerializeField] private bool blocksRaycasts = true;
    [SerializeField] private bool ignoreParentGroups;

    public float Alpha { get => alpha; set => alpha = Math.Clamp(value, 0f, 1f); }
    public bool Interactable { get => interactable; set => interactable = value; }
    public bool BlocksRaycasts { get => blocksRaycasts; set => blocksRaycasts = value; }
    public bool IgnoreParentGroups { get => ignoreParentGroups; set => ignoreParentGroups = value; }
}

internal static class UiObjects
{
    /// <summary>The component's rectangle, replacing a plain transform on first use.</summary>
    public static RectTransform EnsureRect(Component c)
    {
        var go = c.GameObject;
        return go.Transform as RectTransform ?? go.AddComponent<RectTransform>();
    }
}
