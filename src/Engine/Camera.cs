using System.Numerics;

namespace Engine;

public enum CameraRenderType { Base, Overlay }

/// <summary>A ray in world space; the direction is normalised.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        this.direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    public Vector3 origin { get; }
    public Vector3 direction { get; }
    public Vector3 getPoint(float distance) => origin + direction * distance;
}

/// <summary>
/// A camera looking along its transform's forward (+z), y up, x to the right. Screen points are pixels
/// of the simulated <see cref="Screen"/> from the bottom-left corner, with z the distance in front of the
/// camera along its forward axis. Perspective cameras use the vertical field of view; orthographic ones
/// show orthographicSize world units from the centre to the top edge. The aspect ratio follows the screen
/// unless it is set. A base camera renders the cameras of its stack over its own picture; overlay cameras
/// only render through a base camera's stack. Headless nothing is drawn: the camera is maths and state.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>The tag that makes a camera the main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    static readonly List<Camera> _all = new();

    static Camera() { Runtime.onReset(() => _all.Clear()); }

    float? _aspect;

    /// <summary>The camera's tag; <see cref="main"/> looks for <see cref="MainCameraTag"/>.</summary>
    public string tag { get; set; } = "Untagged";
    public float fieldOfView { get; set; } = 60f;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;
    public bool orthographic { get; set; }
    public float orthographicSize { get; set; } = 5f;
    public float depth { get; set; }
    public int cullingMask { get; set; } = -1;
    public CameraRenderType renderType { get; set; } = CameraRenderType.Base;

    /// <summary>Overlay cameras drawn after this one, in order (only a base camera's stack is used).</summary>
    public List<Camera> cameraStack { get; } = new();

    /// <summary>Width over height; the screen's unless set.</summary>
    public float aspect
    {
        get => _aspect ?? (Screen.height > 0 ? Screen.width / (float)Screen.height : 1f);
        set => _aspect = value;
    }

    public void resetAspect() => _aspect = null;

    public int pixelWidth => Screen.width;
    public int pixelHeight => Screen.height;

    /// <summary>The first enabled camera, in the order cameras came to life, tagged <see cref="MainCameraTag"/>.</summary>
    public static Camera? main
    {
        get
        {
            for (int i = 0; i < _all.Count; i++)
            {
                var c = _all[i];
                if (c.isActiveAndEnabled && c.tag == MainCameraTag) return c;
            }
            return null;
        }
    }

    /// <summary>Every camera that has come to life and is not destroyed, enabled or not.</summary>
    public static IReadOnlyList<Camera> allCameras => _all;

    protected override void awake()
    {
        if (!_all.Contains(this)) _all.Add(this);
    }

    protected override void onDestroy() => _all.Remove(this);

    float tanHalfFov => MathF.Tan(fieldOfView * 0.5f * MathEx.Deg2Rad);

    Vector3 toView(Vector3 world) =>
        Vector3.Transform(world - transform.position, Quaternion.Inverse(transform.rotation));

    Vector3 fromView(Vector3 view) => transform.position + Vector3.Transform(view, transform.rotation);

    /// <summary>Viewport point: (0, 0) bottom-left to (1, 1) top-right, z the distance along forward.</summary>
    public Vector3 worldToViewportPoint(Vector3 world)
    {
        var v = toView(world);
        float hx, hy;
        if (orthographic) { hy = orthographicSize; hx = hy * aspect; }
        else
        {
            // behind or on the camera plane there is no sensible projection; keep the sign of depth
            float z = MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z;
            hy = z * tanHalfFov; hx = hy * aspect;
        }
        return new Vector3(v.X / hx * 0.5f + 0.5f, v.Y / hy * 0.5f + 0.5f, v.Z);
    }

    public Vector3 worldToScreenPoint(Vector3 world)
    {
        var vp = worldToViewportPoint(world);
        return new Vector3(vp.X * pixelWidth, vp.Y * pixelHeight, vp.Z);
    }

    /// <summary>The world point at screen point (x, y) and distance z in front of the camera.</summary>
    public Vector3 screenToWorldPoint(Vector3 screen)
    {
        float nx = pixelWidth > 0 ? screen.X / pixelWidth * 2f - 1f : 0f;
        float ny = pixelHeight > 0 ? screen.Y / pixelHeight * 2f - 1f : 0f;
        if (orthographic)
            return fromView(new Vector3(nx * orthographicSize * aspect, ny * orthographicSize, screen.Z));
        float hy = screen.Z * tanHalfFov;
        return fromView(new Vector3(nx * hy * aspect, ny * hy, screen.Z));
    }

    /// <summary>The ray from the near plane through a screen point.</summary>
    public Ray screenPointToRay(Vector3 screen)
    {
        float nx = pixelWidth > 0 ? screen.X / pixelWidth * 2f - 1f : 0f;
        float ny = pixelHeight > 0 ? screen.Y / pixelHeight * 2f - 1f : 0f;
        if (orthographic)
        {
            var o = fromView(new Vector3(nx * orthographicSize * aspect, ny * orthographicSize, nearClipPlane));
            return new Ray(o, transform.forward);
        }
        float t = tanHalfFov;
        var dirView = new Vector3(nx * t * aspect, ny * t, 1f);
        var origin = fromView(dirView * nearClipPlane);
        return new Ray(origin, Vector3.Transform(dirView, transform.rotation));
    }

    public Ray screenPointToRay(Vector2 screen) => screenPointToRay(new Vector3(screen, 0));
}
