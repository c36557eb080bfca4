using System.Numerics;
using BayRush.Platform.Core;
using BayRush.Platform.Input;
using BayRush.Platform.Physics;
using BayRush.Platform.Rendering;

namespace BayRush.Platform.VehicleKit;

/// <summary>
/// Follows the object tagged <see cref="targetTag"/> in one of three views (chase, top-down, close
/// chase; C or the gamepad's Y cycles them), catching up at <see cref="moveSpeed"/> and swinging round
/// at <see cref="turnSpeed"/>. It never loses the car: it moves in along the line to the car when
/// something solid comes between them, fades the thin props that still cover it, looks over the rear
/// while the car reverses, and settles on a view of the car when the race is over.
/// </summary>
/// <remarks>
/// The car is placed at run time, so the rig looks for it itself: before the first frame and again
/// whenever it has none. Runs late in the frame, after the car moved, and on unscaled time so it can
/// still settle while the game is frozen at the end of a race. It only reads the physics world, so it
/// never changes how a race goes.
/// </remarks>
public sealed class FollowCameraRig : Component
{
    /// <summary>Where the view the player picked is kept for the rest of the run.</summary>
    public const string ViewSessionKey = "FollowCameraRig.view";

    /// <summary>Forward or backward speed along the car (m/s) below which the car counts as standing.</summary>
    public const float MovingSpeed = 0.4f;

    /// <summary>Seconds of driving forwards before a reversed view swings back (a nudge forwards while parking does not).</summary>
    public const float ForwardDelay = 0.5f;

    /// <summary>The closest a pulled-in camera comes to the point it turns about.</summary>
    public const float MinDistance = 1.2f;

    [SceneField] public string targetTag = "Player";
    /// <summary>How quickly the rig closes on its spot behind the car, per second.</summary>
    [SceneField] public float moveSpeed = 4f;
    /// <summary>How quickly the rig swings behind the car's heading, per second.</summary>
    [SceneField] public float turnSpeed = 2.5f;
    [SceneField] public float distance = 7f;
    [SceneField] public float height = 2.8f;
    /// <summary>Height above the car's origin the rig looks at.</summary>
    [SceneField] public float lookHeight = 1f;
    /// <summary>Height of the top-down view above the car.</summary>
    [SceneField] public float topDownHeight = 13f;
    [SceneField] public float closeDistance = 4.6f;
    [SceneField] public float closeHeight = 1.5f;
    /// <summary>Seconds of moving backwards before the view swings round to look where the car goes.</summary>
    [SceneField] public float reverseDelay = 0.5f;
    /// <summary>Radius of the sphere swept from the car towards the camera to find what is in the way.</summary>
    [SceneField] public float castRadius = 0.35f;
    /// <summary>How fast a pulled-in camera backs out again once the way is clear, in m/s.</summary>
    [SceneField] public float returnSpeed = 4f;
    /// <summary>
    /// The level's opening shot: seconds the view takes to come down from <see cref="introFrom"/>,
    /// looking at <see cref="introLook"/>, to its place behind the car; 0 starts behind the car.
    /// </summary>
    [SceneField] public float introSeconds;
    [SceneField] public Vector3 introFrom;
    [SceneField] public Vector3 introLook;
    /// <summary>Seconds the opening shot holds still before it starts to move.</summary>
    [SceneField] public float introHold = 1f;
    /// <summary>
    /// Where the car sits in the finish shot, in canvas units from the top left (1280×720 for a 16:9
    /// window): left of the centred result panel and below the time box, so the panel leaves it in view.
    /// </summary>
    [SceneField] public Vector2 finishFrame = new(180f, 430f);

    // Right after a view change the rig catches up at least this fast, whatever the race set.
    private const float ViewBlendSpeed = 4f;
    private const float ViewBlendSeconds = 1.2f;
    private const float CloseLookAhead = 2.5f;
    private const float CloseLookHeight = 0.8f;
    private const float FinishSpeed = 2.5f;
    // Far and high enough that the whole car fits in the strip beside the result panel.
    private const float FinishDistance = 13.5f;
    private const float FinishHeight = 6f;
    private const float FinishLookHeight = 0.6f;
    // A side counts as clear for the finish shot only with room to spare: a shot that just skims a
    // neighbour's roof shows the neighbour more than the car.
    private const float FinishClearance = 0.9f;
    // Room kept between the settled finish shot and anything solid.
    private const float FinishBerth = 0.5f;
    // Props nearer than this to the line from the camera to the car fade.
    private const float FadeRadius = 0.9f;
    private const float FadeLookHeight = 0.7f;

    [NonSceneField] private Transform? target;
    [NonSceneField] private Rigidbody? targetBody;
    [NonSceneField] private Vector3 heading = Vector3.UnitZ;
    [NonSceneField] private Vector3 ideal;
    [NonSceneField] private Vector3 lastTargetPosition;
    [NonSceneField] private CameraView view;
    [NonSceneField] private float blendLeft;
    [NonSceneField] private float clear = float.MaxValue;
    [NonSceneField] private bool pulledIn;
    [NonSceneField] private bool reversing;
    [NonSceneField] private float backwardTime;
    [NonSceneField] private float forwardTime;
    [NonSceneField] private bool finishing;
    [NonSceneField] private bool finishChosen;
    [NonSceneField] private Vector3 finishOffset;
    [NonSceneField] private float finishAim;
    [NonSceneField] private Camera? lens;
    [NonSceneField] private bool warnedNoTarget;
    [NonSceneField] private List<ThinProp> props = new();
    [NonSceneField] private float introTime;
    [NonSceneField] private float shakeAmplitude;
    [NonSceneField] private float shakeSeconds;
    [NonSceneField] private float shakeAge;

    /// <summary>The car followed now; null until one is found.</summary>
    public Transform? Target => target;

    /// <summary>The view shown now.</summary>
    public CameraView View => view;

    /// <summary>Whether the car has been reversing long enough for the view to look over its rear.</summary>
    public bool Reversing => reversing;

    /// <summary>Whether something solid between the car and the camera has pulled the camera in.</summary>
    public bool PulledIn => pulledIn;

    /// <summary>Whether the rig has left the race for the finish shot.</summary>
    public bool Finishing => finishing;

    protected internal override void Start()
    {
        int stored = Engine.Session.GetInt(ViewSessionKey, (int)CameraView.Chase);
        view = stored is >= 0 and <= 2 ? (CameraView)stored : CameraView.Chase;
        props = FindObjectsOfType<ThinProp>();
        lens = GetComponent<Camera>();
        FindTarget();
    }

    /// <summary>Cycles chase → top-down → close chase → chase; the choice holds for the rest of the run.</summary>
    public void NextView()
    {
        view = view == CameraView.CloseChase ? CameraView.Chase : view + 1;
        Engine.Session.SetInt(ViewSessionKey, (int)view);
        blendLeft = ViewBlendSeconds;
    }

    /// <summary>
    /// Shakes the view by up to <paramref name="amplitude"/> metres, dying away over
    /// <paramref name="seconds"/> of unscaled time. Only the drawn camera moves: the rig's own
    /// following, and anything it reads from the physics world, carry on as if there were no shake.
    /// </summary>
    public void Shake(float amplitude, float seconds)
    {
        if (!(seconds > 0f) || !(amplitude > 0f))
            return;
        shakeAmplitude = amplitude;
        shakeSeconds = seconds;
        shakeAge = 0f;
    }

    /// <summary>How far the shake moves the camera now, in metres (0 when still).</summary>
    public float ShakeNow => shakeAge < shakeSeconds ? shakeAmplitude * (1f - (shakeAge / shakeSeconds)) : 0f;

    /// <summary>The race is over: leave the chase and settle on a view that frames the car.</summary>
    public void FrameFinish()
    {
        if (finishing)
            return;
        finishing = true;
        finishChosen = false;
        finishAim = 0f;
    }

    protected internal override void LateUpdate()
    {
        if (!HasTarget())
            return;
        // The game's own time, so a pause or an interstitial stills the view too; only the finish shot
        // moves on in the frozen game after the race.
        float dt = finishing ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (!finishing && (Input.GetKeyDown(Key.KeyC) || Input.GetKeyDown(Key.Joystick3)))
            NextView();
        TrackDirection(Time.DeltaTime);

        Vector3 car = target!.Position;
        Vector3 pivot = car + (Vector3.UnitY * lookHeight);
        Vector3 spot, look;
        float speed;
        if (finishing)
        {
            if (!finishChosen)
                ChooseFinish(pivot);
            spot = car + finishOffset;
            look = car + (Vector3.UnitY * FinishLookHeight);
            speed = FinishSpeed;
        }
        else
        {
            Vector3 wanted = FlatForward(target);
            if (reversing && view != CameraView.TopDown)
                wanted = -wanted;
            heading = TurnTowards(heading, wanted, MathX.Clamp01(turnSpeed * dt));
            Place(car, out spot, out look);
            speed = blendLeft > 0f ? MathF.Max(moveSpeed, ViewBlendSpeed) : moveSpeed;
            blendLeft -= dt;
        }

        ideal = Vector3.Lerp(ideal, spot, MathX.Clamp01(speed * dt));
        Vector3 eye = KeepClear(pivot, ideal, dt);
        Transform.Position = eye;
        if (finishing)
        {
            finishAim += (1f - finishAim) * MathX.Clamp01(FinishSpeed * dt);
            look = FrameAside(eye, look, finishAim);
        }
        Aim(look);
        if (!finishing && introTime < introHold + introSeconds)
            PlayIntro(eye, look, dt);
        FadeProps(eye, car + (Vector3.UnitY * FadeLookHeight), dt);
        ApplyShake();
    }

    private void ApplyShake()
    {
        float size = ShakeNow;
        if (!(size > 0f))
            return;
        // Two sines out of step across and up: a jolt, no randomness, the same in every run. Unscaled,
        // so a hit that ends the race still settles while the game is frozen.
        float t = shakeAge;
        shakeAge += Time.UnscaledDeltaTime;
        Vector3 offset = (Transform.Right * MathF.Sin(t * 97f)) + (Transform.Up * MathF.Sin((t * 71f) + 1.3f) * 0.7f);
        Transform.Position += offset * size;
    }

    /// <summary>
    /// Lays the opening shot over the chase view, which runs on underneath unchanged, so where the
    /// camera ends up is the same with or without it.
    /// </summary>
    private void PlayIntro(Vector3 eye, Vector3 look, float dt)
    {
        if (!(introSeconds > 0f))
            return;
        introTime += dt;
        float t = MathX.Clamp01((introTime - introHold) / introSeconds);
        float s = t * t * (3f - (2f * t));
        Transform.Position = Vector3.Lerp(introFrom, eye, s);
        Aim(Vector3.Lerp(introLook, look, s));
    }

    private bool HasTarget()
    {
        if (target != null && target.SceneObject.IsAlive)
            return true;
        return FindTarget();
    }

    private bool FindTarget()
    {
        target = FindWithTag(targetTag)?.Transform;
        if (target == null)
        {
            // Hold still where the scene put the camera; say so once, not every frame.
            if (!warnedNoTarget)
            {
                warnedNoTarget = true;
                Log.Warning($"The follow camera on '{Name}' finds no object tagged \"{targetTag}\" and holds still.");
            }
            return false;
        }
        warnedNoTarget = false;
        targetBody = target.SceneObject.GetComponent<Rigidbody>();
        lastTargetPosition = target.Position;
        reversing = false;
        backwardTime = forwardTime = 0f;
        // A new car: start on its spot instead of flying in from wherever the rig stood.
        heading = FlatForward(target);
        Place(target.Position, out ideal, out Vector3 look);
        clear = float.MaxValue;
        pulledIn = false;
        Transform.Position = KeepClear(target.Position + (Vector3.UnitY * lookHeight), ideal, 0f);
        Aim(look);
        return true;
    }

    /// <summary>The spot and the point looked at for the current view, from the smoothed heading.</summary>
    private void Place(Vector3 car, out Vector3 spot, out Vector3 look)
    {
        switch (view)
        {
            case CameraView.TopDown:
                spot = car + (Vector3.UnitY * topDownHeight);
                look = car;
                break;
            case CameraView.CloseChase:
                spot = car - (heading * closeDistance) + (Vector3.UnitY * closeHeight);
                look = car + (heading * CloseLookAhead) + (Vector3.UnitY * CloseLookHeight);
                break;
            default:
                spot = car - (heading * distance) + (Vector3.UnitY * height);
                look = car + (Vector3.UnitY * lookHeight);
                break;
        }
    }

    /// <summary>Counts how long the car has moved backwards or forwards along its own axis (game time, so a pause counts nothing).</summary>
    private void TrackDirection(float dt)
    {
        Vector3 position = target!.Position;
        Vector3 moved = position - lastTargetPosition;
        lastTargetPosition = position;
        if (!(dt > 0f))
            return;
        Vector3 velocity = targetBody != null && targetBody.IsAlive ? targetBody.Velocity : moved / dt;
        float along = Vector3.Dot(velocity, target.Forward);
        if (along < -MovingSpeed)
        {
            forwardTime = 0f;
            backwardTime += dt;
            if (backwardTime >= reverseDelay)
                reversing = true;
        }
        else if (along > MovingSpeed)
        {
            backwardTime = 0f;
            forwardTime += dt;
            if (forwardTime >= ForwardDelay)
                reversing = false;
        }
        else
        {
            // Standing: keep looking the way the car last went.
            backwardTime = forwardTime = 0f;
        }
    }

    /// <summary>
    /// Sweeps a sphere from the pivot towards where the camera wants to be; when something solid is in
    /// the way the camera comes in at once, and backs out smoothly once it is gone.
    /// </summary>
    private Vector3 KeepClear(Vector3 pivot, Vector3 wanted, float dt)
    {
        Vector3 offset = wanted - pivot;
        float length = offset.Length();
        if (!(length > 1e-4f))
        {
            pulledIn = false;
            return wanted;
        }
        Vector3 direction = offset / length;
        float allowed = length;
        // The finish shot stays still for a long look, so it never keeps the closest distance by
        // standing in something; it keeps a wider berth too, so the near plane stays out of it.
        float radius = finishing ? MathF.Max(castRadius, FinishBerth) : castRadius;
        if (Engine.PhysicsWorld.SphereCast(pivot, radius, direction, out RaycastHit hit, length, includeTriggers: false, ignore: targetBody))
            allowed = MathF.Min(length, finishing ? hit.Distance : MathF.Max(MinDistance, hit.Distance));
        if (allowed < clear)
            clear = allowed;
        else if (pulledIn)
            clear = MathF.Min(allowed, clear + (returnSpeed * dt));
        else
            clear = allowed;
        pulledIn = clear < length - 1e-3f;
        return pivot + (direction * MathF.Min(length, clear));
    }

    private void Aim(Vector3 look)
    {
        Vector3 direction = look - Transform.Position;
        float length = direction.Length();
        if (!(length > 1e-5f))
            return;
        // Looking (nearly) straight down, the car's heading is the top of the screen; otherwise the sky is.
        float steep = MathX.Clamp01(((-direction.Y / length) - 0.8f) / 0.2f);
        Vector3 up = Vector3.Normalize((Vector3.UnitY * (1f - steep)) + (heading * steep));
        Transform.LookAt(look, up);
    }

    // Where the finish shot may stand, as (along the car, across it): front three-quarters first, then
    // straight ahead (the open aisle in front of a car backed into a bay), then the rear.
    private static readonly Vector2[] finishSides =
    [
        new(0.8f, 0.6f), new(0.8f, -0.6f), new(1f, 0f), new(-0.8f, 0.6f), new(-0.8f, -0.6f), new(-1f, 0f),
    ];

    // Every side is tried at full reach before any nearer: nearer, the car is too big for the strip.
    private static readonly float[] finishReach = [1f, 0.7f];

    /// <summary>
    /// A view a few metres out, on the first side where both the line from the car and the camera's way
    /// there are clear, standing over the floor the car stands on; then the same without the floor;
    /// else the side with the most room, which the pull-in then keeps out of things.
    /// </summary>
    /// <remarks>
    /// The floor rule keeps the shot over the car's own deck: past the deck's edge stand buildings whose
    /// walls and roofs are drawn but not solid, and from there they hide the car.
    /// </remarks>
    private void ChooseFinish(Vector3 pivot)
    {
        finishChosen = true;
        Vector3 forward = FlatForward(target!);
        Vector3 right = Vector3.Cross(Vector3.UnitY, forward);
        Vector3 from = Transform.Position;
        Collider? floor = FloorUnder(pivot, lookHeight + 2f);
        float best = -1f;
        for (int pass = floor != null ? 0 : 1; pass < 2; pass++)
        {
            for (int j = 0; j < finishReach.Length; j++)
            {
                for (int i = 0; i < finishSides.Length; i++)
                {
                    Vector3 flat = (forward * finishSides[i].X) + (right * finishSides[i].Y);
                    Vector3 offset = ((Vector3.Normalize(flat) * FinishDistance) + (Vector3.UnitY * FinishHeight)) * finishReach[j];
                    Vector3 spot = target!.Position + offset;
                    float free = Room(pivot, spot, MathF.Max(castRadius, FinishClearance)) / (spot - pivot).Length();
                    if (free >= 1f && Room(from, spot, FinishBerth) >= (spot - from).Length()
                        && (pass == 1 || FloorUnder(spot, offset.Y + 3f) == floor))
                    {
                        finishOffset = offset;
                        return;
                    }
                    if (free > best + 1e-3f)
                    {
                        best = free;
                        finishOffset = offset;
                    }
                }
            }
        }
    }

    private Collider? FloorUnder(Vector3 point, float depth) =>
        Engine.PhysicsWorld.SphereCast(point, 0.1f, -Vector3.UnitY, out RaycastHit hit, depth, includeTriggers: false, ignore: targetBody)
            ? hit.Collider
            : null;

    /// <summary>How far a sphere gets from one point towards another before it touches something solid.</summary>
    private float Room(Vector3 from, Vector3 to, float radius)
    {
        Vector3 way = to - from;
        float length = way.Length();
        if (!(length > 1e-4f))
            return 0f;
        return Engine.PhysicsWorld.SphereCast(from, radius, way / length, out RaycastHit hit, length, includeTriggers: false, ignore: targetBody)
            ? hit.Distance
            : length;
    }

    /// <summary>
    /// The point to look at from <paramref name="eye"/> so <paramref name="car"/> shows at
    /// <see cref="finishFrame"/> instead of the middle of the screen; <paramref name="amount"/> 0 is the
    /// middle, 1 all the way.
    /// </summary>
    private Vector3 FrameAside(Vector3 eye, Vector3 car, float amount)
    {
        Vector3 toCar = car - eye;
        float length = toCar.Length();
        if (!(length > 1e-3f))
            return car;
        Vector3 direction = toCar / length;
        Vector2 canvas = Engine.Graphics.CanvasSize;
        Vector2 screen = Engine.Graphics.ScreenSize;
        float tanHalf = MathF.Tan((lens?.fieldOfView ?? 60f) * MathX.Deg2Rad * 0.5f);
        float aspect = screen.X / MathF.Max(1f, screen.Y);
        // Where the car should be on the view plane one metre ahead of the camera.
        float x = ((2f * MathX.Clamp01(finishFrame.X / canvas.X)) - 1f) * tanHalf * aspect * amount;
        float y = (1f - (2f * MathX.Clamp01(finishFrame.Y / canvas.Y))) * tanHalf * amount;
        float k = MathF.Sqrt(1f + (x * x) + (y * y));
        // The view's right and up depend on where it looks, so settle them in a few rounds.
        Vector3 view = direction;
        for (int i = 0; i < 4; i++)
        {
            Vector3 side = Vector3.Cross(Vector3.UnitY, view);
            if (!(side.LengthSquared() > 1e-6f))
                return car;
            side = Vector3.Normalize(side);
            Vector3 up = Vector3.Cross(view, side);
            view = Vector3.Normalize((direction * k) - (side * x) - (up * y));
        }
        return eye + (view * length);
    }

    private void FadeProps(Vector3 eye, Vector3 car, float dt)
    {
        for (int i = 0; i < props.Count; i++)
        {
            var prop = props[i];
            if (prop.IsAlive)
                prop.FadeStep(prop.Blocks(eye, car, FadeRadius), dt);
        }
    }

    private static Vector3 TurnTowards(Vector3 from, Vector3 to, float t)
    {
        float yaw = MathX.LerpAngle(Yaw(from), Yaw(to), t) * MathX.Deg2Rad;
        return new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
    }

    private static float Yaw(Vector3 v) => MathF.Atan2(v.X, v.Z) * MathX.Rad2Deg;

    private Vector3 FlatForward(Transform t)
    {
        Vector3 f = t.Forward;
        f.Y = 0f;
        return f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : heading;
    }
}
