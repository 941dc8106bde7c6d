using System.Numerics;
using Corvane.Engine;

namespace Corvane.App.Passthrough;

/// <summary>
/// The window through which one other co-located user is seen: every frame it takes the shape of that user's
/// streamed head and hands as the local viewer sees them — one ten-vertex mesh (quad mode) or a set of soft dots
/// (dots mode) — and its opacity follows the manager's visualisation mode.
/// </summary>
public sealed partial class AvatarPassthrough : Behaviour
{
    /// <summary>Dots besides the body column: head top, two shoulders, two hands, two elbows.</summary>
    public const int FixedDots = 7;

    /// <summary>The user's location tag, from the stream.</summary>
    public string? location;

    /// <summary>Name of the template with a <see cref="SoftPassthroughDot"/>; required in both modes.</summary>
    public string passthroughDotPrefab = "";

    public List<SoftPassthroughDot> passthroughDots = new();

    public Transform? head;

    /// <summary>The proxy of the hand the user streams as its right hand (the proxies come in crosswise).</summary>
    public Transform? left;

    /// <summary>The proxy of the hand the user streams as its left hand.</summary>
    public Transform? right;

    public CoLocatedPassthroughManager manager = null!;

    public float momentum;
    public Vector3 prevHeadPos;
    public Vector3 prevRightPos;
    public Vector3 prevLeftPos;

    private int _bodyPoints = 8;

    /// <summary>Dots of the body column, in pairs: an odd count would address a dot past the list, so it is refused.</summary>
    public int bodyPoints
    {
        get => _bodyPoints;
        set
        {
            if (value < 0 || value % 2 != 0)
                throw new ArgumentOutOfRangeException(nameof(bodyPoints), value, "bodyPoints must be an even number of 0 or more (the body column is made of pairs).");
            _bodyPoints = value;
        }
    }

    /// <summary>True on the local user's own networked avatar, which never shows.</summary>
    public bool IsMine;

    public bool dots;
    public float inflation = 0.5f;
    public float darken = 0.5f;

    /// <summary>Set by the session start; the window stays hidden until then.</summary>
    public bool localized;

    /// <summary>The cut-out material given to the mesh renderer.</summary>
    public Material? mat;

    public Mesh? mesh;
    public MeshFilter? meshFilter;
    public MeshRenderer? meshRenderer;

    public readonly int[] tris = new int[78];
    public readonly Vector3[] verts = new Vector3[10];
    public readonly Vector2[] uvs = new Vector2[10];

    /// <summary>The local viewer's main camera, taken when the component is created.</summary>
    public Transform? cam;

    protected override void OnCreate()
    {
        if (meshFilter is null)
        {
            meshFilter = GameObject.AddComponent<MeshFilter>();
            meshRenderer = GameObject.AddComponent<MeshRenderer>();
            mesh = new Mesh("AvatarPassthrough");
            meshFilter.Mesh = mesh;
            cam = World.MainCamera?.Transform;
            meshRenderer.SharedMaterial = mat;
        }
        localized = false;
    }

    protected override void OnUpdate() => UpdateCutout();

    /// <summary>Takes the user's proxies and the manager, moves under the manager and makes the dots.</summary>
    public void SetTrackedObjects(Transform? head, Transform? left, Transform? right, CoLocatedPassthroughManager manager)
    {
        this.head = head;
        this.left = left;
        this.right = right;
        this.manager = manager;
        Transform.SetParent(manager.Transform, worldPositionStays: true);
        InitDots();
    }

    public bool CheckHead(Transform checkHead) => ReferenceEquals(head, checkHead);

    public void InitDots()
    {
        passthroughDots = new List<SoftPassthroughDot>(_bodyPoints + FixedDots);
        for (int i = 0; i < _bodyPoints + FixedDots; i++)
        {
            var dot = World.Templates.Instantiate(passthroughDotPrefab).GetComponent<SoftPassthroughDot>()
                ?? throw new InvalidOperationException($"The dot template \"{passthroughDotPrefab}\" has no SoftPassthroughDot.");
            passthroughDots.Add(dot);
            dot.Init(manager.localHead, Transform);
        }
        UpdateCutout();
    }

    /// <summary>The frame update: <see cref="CheckStatus"/>, then the shape (dots or quad), then the opacity.</summary>
    public void UpdateCutout()
    {
        if (!CheckStatus()) return;
        if (dots) SetDotPositions();
        else SetQuadPos();
        SetAlpha();
    }

    /// <summary>False when the window is not to be shaped: it ended (a proxy is gone) or is hidden.</summary>
    public bool CheckStatus()
    {
        if (!head.IsAlive() || !right.IsAlive() || !left.IsAlive())
        {
            Destroy(GameObject);
            return false;
        }
        if (string.IsNullOrEmpty(location) || !string.Equals(location, manager.location, StringComparison.Ordinal) || IsMine || !localized)
        {
            SetValue(0f);
            return false;
        }
        return true;
    }
}
