using Engine;

namespace Curvaldia;

/// <summary>
/// A patrol path drawn in a level: a Bezier curve (<see cref="bezierPath"/>) local to this object, flattened on first
/// use into the cached <see cref="path"/> that patrols walk. Enemy spawn points and boss move points carry one.
/// In a template:
/// <code>
/// {"type": "Curvald", "editorData": {"_bezierPath": {
///    "isClosed": false, "space": "xz",
///    "points": [
///      {"isAnchor": true,  "delayTime": 0, "position": [0, 0, 0]},
///      {"isAnchor": false, "position": [0, 0, 1]},
///      {"isAnchor": false, "position": [0, 0, 2]},
///      {"isAnchor": true,  "delayTime": 2, "position": [0, 0, 3]},
///      {"isAnchor": false, "position": [0, 0, 3.55]},
///      {"isAnchor": false, "position": [0.45, 0, 4]},
///      {"isAnchor": true,  "delayTime": 0, "position": [1, 0, 4]},
///      {"isAnchor": false, "position": [2, 0, 4]},
///      {"isAnchor": false, "position": [3, 0, 4]},
///      {"isAnchor": true,  "delayTime": 2, "position": [4, 0, 4]}]}}}
/// </code>
/// Points run anchor, handle, handle, anchor ...; a closed path needs a multiple of three points (its last segment
/// returns to the first anchor), an open one three per segment plus one. Straight legs (handles on the line between
/// two anchors) and hard corners are fine; a patrol waits at each anchor with a wait, walking out and walking back.
/// </summary>
public sealed class Curvald : Behaviour
{
    /// <summary>Called when the curve changed (editing only).</summary>
    public Action? pathUpdated;
    public CurvaldData editorData = new();
    public bool initialized;
    public bool globalEditorDisplaySettings;

    /// <summary>The flattened path in this object's space (built on first use, then cached).</summary>
    public VertexPath path
    {
        get
        {
            if (!initialized) InitializeEditorData();
            return editorData.GetVertexPath(Transform);
        }
    }

    public BezierPath bezierPath
    {
        get
        {
            if (!initialized) InitializeEditorData();
            return editorData.bezierPath;
        }
        set
        {
            initialized = true;
            editorData.bezierPath = value;
        }
    }

    private void InitializeEditorData()
    {
        editorData ??= new CurvaldData();
        editorData._bezierPath ??= new BezierPath();
        initialized = true;
    }
}

/// <summary>The path component's stored curve and its cached flattening.</summary>
[Serializable]
public sealed class CurvaldData
{
    public BezierPath? _bezierPath;
    [NonSerialized] public VertexPath? _vertexPath;
    public bool vertexPathUpToDate;
    public float vertexPathMaxAngleError = 0.3f;
    public float vertexPathMinVertexSpacing = 0.01f;
    public bool showTransformTool = true;
    public bool showPathBounds;
    public bool showPerSegmentBounds;
    public bool displayAnchorPoints = true;
    public bool displayControlPoints = true;
    public float bezierHandleScale = 1f;
    public bool globalDisplaySettingsFoldout;
    public bool keepConstantHandleSize;
    public bool showNormalsInVertexMode;
    public bool showBezierPathInVertexMode;

    public BezierPath bezierPath
    {
        get => _bezierPath ??= new BezierPath();
        set
        {
            _bezierPath = value;
            vertexPathUpToDate = false;
        }
    }

    /// <summary>The flattened path placed by <paramref name="transform"/>; built again when missing, stale or placed by another object.</summary>
    public VertexPath GetVertexPath(Transform? transform)
    {
        if (_vertexPath == null || !vertexPathUpToDate || !ReferenceEquals(_vertexPath.transform, transform))
        {
            vertexPathUpToDate = true;
            _vertexPath = new VertexPath(bezierPath, transform, vertexPathMaxAngleError, vertexPathMinVertexSpacing);
        }
        return _vertexPath;
    }
}
