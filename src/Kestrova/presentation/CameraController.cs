using System.Collections;

namespace Kestrova;

/// <summary>Frames the menu, carries the view to the play framing (which starts the run), follows the ship
/// loosely and shakes on impacts. The follow moves this object; everything else moves the main camera.</summary>
public class CameraController : Behaviour
{
    public static CameraController? c;

    public float moveDist;
    public float lerpSpeed;
    bool shakingCam;
    public Vector3 menuCameraPos;
    public float menuOrthoSize;
    public float gameOrthoSize;

    const float FollowDepth = -120f;
    static readonly Vector3 GameViewPos = new(0f, 0f, -80f);
    const float TransitionSpeed = 120f;
    const float ZoomPause = 0.3f;
    const float ZoomSpeed = 20f;
    const float ShakeArrival = 0.02f;

    public override void Awake() => c = this;

    public void SetMenuView()
    {
        var cam = MainCamera();
        if (cam is null) return;
        float aspect = Screen.height > 0 ? Screen.width / (float)Screen.height : 16f / 9f;
        if (aspect >= 1f)
        {
            cam.transform.position = menuCameraPos;
            cam.orthographicSize = menuOrthoSize;
            return;
        }
        // a tall window: the planet below the menu, whole, filling most of the width. A hair left of the centre, as
        // the flight to the play view moves the camera only from the left, and so brings it down to the centre too.
        float halfHeight = PortraitPlanetHalfWidth / aspect;
        cam.transform.position = new Vector3(-0.01f, halfHeight * 0.55f, menuCameraPos.Z);
        cam.orthographicSize = MathF.Min(halfHeight, gameOrthoSize);
    }

    const float PortraitPlanetHalfWidth = 7.6f;

    public void TransitionToGameView() => StartCoroutine(gv());

    /// <summary>The play framing at once (a run started again from the game-over screen).</summary>
    public void SetGameView()
    {
        var cam = MainCamera();
        if (cam is null) return;
        cam.transform.position = GameViewPos;
        cam.orthographicSize = gameOrthoSize;
    }

    public void Shake(float duration, float amount, float intensity)
    {
        if (shakingCam) return;
        StartUnheldCoroutine(ShakeCam(duration, amount, intensity));
    }

    public override void LateUpdate()
    {
        if (Game.g is not { gameActive: true }) return;
        var sprite = IsAlive(Rocket3D.r) ? Rocket3D.r.rocketSprite : IsAlive(Rocket.r) ? Rocket.r.rocketSprite : null;
        if (sprite is null) return;
        // The aim is a fraction of the ship's position: with moveDist 0.1, a ship at x = 10 draws
        // the view towards x = 1.
        Vector3 aim = sprite.transform.position * moveDist;
        Vector3 p = Vector3.LerpClamped(transform.position, aim, lerpSpeed * Time.deltaTime);
        transform.position = new Vector3(p.X, p.Y, FollowDepth);
    }

    IEnumerator gv()
    {
        var cam = MainCamera();
        if (cam is null) yield break;
        var t = cam.transform;
        // The target's X is 0, and MoveTowards stops on its target, so reaching 0 means arrival. A
        // camera that starts at X 0 or more skips the slide.
        while (t.position.X < 0f)
        {
            t.position = Vector3.MoveTowards(t.position, GameViewPos, TransitionSpeed * Time.deltaTime);
            yield return null;
        }
        yield return new WaitForSeconds(ZoomPause);
        while (cam.orthographicSize < gameOrthoSize)
        {
            cam.orthographicSize = Maths.MoveTowards(cam.orthographicSize, gameOrthoSize, ZoomSpeed * Time.deltaTime);
            yield return null;
        }
        if (Game.g is { } g) g.StartGame();
        else Debug.Log("CameraController: no game controller in the scene to start the run");
    }

    // one shake runs at a time (see Shake), so one sequence object serves them all: hits in a crowd make no garbage
    [NotCloned] ShakeSequence? shake;

    IEnumerator ShakeCam(float dur, float amount, float intensity) => (shake ??= new ShakeSequence(this)).Begin(dur, amount, intensity);

    sealed class ShakeSequence(CameraController owner) : IEnumerator
    {
        float timeLeft, amount, intensity;
        Transform? t;
        Vector3 origin, target, walk;
        int step;

        public ShakeSequence Begin(float dur, float amount, float intensity)
        {
            timeLeft = dur; this.amount = amount; this.intensity = intensity;
            step = 0;
            return this;
        }

        public object? Current => null;

        public void Reset() => step = 0;

        public bool MoveNext()
        {
            if (step == 0)
            {
                var cam = MainCamera();
                if (cam is null) { step = 2; return false; }
                t = cam.transform;
                origin = t.localPosition;
                target = Vector3.Zero;   // zero means no target
                owner.shakingCam = true;
                // The player's shake setting scales how far from the origin the camera is shown; the walk itself
                // (targets, arrivals, random draws) is the same at every setting, so the run is too.
                walk = origin;
                step = 1;
            }
            if (step != 1) return false;
            if (timeLeft > 0f)
            {
                float scale = Settings.Scale(Settings.current.screenShake);
                if (target == Vector3.Zero) target = origin + Random.insideUnitSphere * amount;
                Vector3 from = scale == 1f ? t!.localPosition : walk;
                Vector3 next = Vector3.LerpClamped(from, target, intensity * Time.deltaTime);
                walk = next;
                t!.localPosition = scale == 1f ? next : origin + (next - origin) * scale;
                if (Vector3.Distance(next, target) < ShakeArrival) target = Vector3.Zero;
                timeLeft -= Time.deltaTime;
                return true;
            }
            t!.localPosition = origin;
            owner.shakingCam = false;
            t = null;
            step = 2;
            return false;
        }
    }

    static Camera? MainCamera()
    {
        var cam = Camera.main;
        if (cam is not null && IsAlive(cam)) return cam;
        Debug.Log("CameraController: the scene has no main camera");
        return null;
    }
}
