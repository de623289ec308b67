using System.Numerics;

namespace Kestrova.Platform;

/// <summary>The view: orthographic, looking along its +z (left-handed world, x right, y up).</summary>
public sealed class Camera : Behaviour
{
    /// <summary>The camera tagged "MainCamera", else the first one switched on; null when none is alive.</summary>
    public static Camera? main
    {
        get
        {
            var c = Engine.current.mainCamera;
            return IsAlive(c) ? c : null;
        }
        set => Engine.current.mainCamera = value;
    }

    /// <summary>Half the visible height in world units.</summary>
    public float orthographicSize = 5f;
    public Color backgroundColor = Color.black;
    public float nearClipPlane = 0.3f, farClipPlane = 1000f;

    public override void OnEnable()
    {
        var e = gameObject.engine;
        if (e is null) return;
        var current = e.mainCamera;
        if (!IsAlive(current) || !current!.isActiveAndEnabled || (CompareTag("MainCamera") && !current.CompareTag("MainCamera")))
            e.mainCamera = this;
    }

    public override void OnDisable()
    {
        if (gameObject.engine is { } e && ReferenceEquals(e.mainCamera, this)) e.mainCamera = null;
    }

    /// <summary>A world point in screen pixels from the bottom-left; z is its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, int screenWidth, int screenHeight)
    {
        var local = Quaternion.Inverse(transform.rotation) * (world - transform.position);
        float halfH = orthographicSize;
        float halfW = halfH * screenWidth / Math.Max(1, screenHeight);
        if (halfH == 0) return new(screenWidth * 0.5f, screenHeight * 0.5f, local.Z);
        return new((local.X / halfW * 0.5f + 0.5f) * screenWidth, (local.Y / halfH * 0.5f + 0.5f) * screenHeight, local.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, Screen.width, Screen.height);

    /// <summary>The inverse: a screen point (z = distance in front) back in the world.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen, int screenWidth, int screenHeight)
    {
        float halfH = orthographicSize;
        float halfW = halfH * screenWidth / Math.Max(1, screenHeight);
        var local = new Vector3((screen.X / Math.Max(1, screenWidth) - 0.5f) * 2f * halfW, (screen.Y / Math.Max(1, screenHeight) - 0.5f) * 2f * halfH, screen.Z);
        return transform.position + transform.rotation * local;
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ScreenToWorldPoint(screen, Screen.width, Screen.height);
}
