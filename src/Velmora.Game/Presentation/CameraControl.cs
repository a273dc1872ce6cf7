using Vm.Engine;

namespace Vm.Game.Presentation;

/// <summary>
/// The player's camera rig: sits on the pivot, the main camera is its child looking along the pivot's forward
/// axis from its negative local z. Right-drag turns the pivot, keys (and optionally screen edges) pan it over the
/// ground, the wheel zooms; the pivot stays inside a rectangle of the ground plane. Panning and turning keep
/// real-time speed whatever the game's time scale.
/// </summary>
public class CameraControl : Component
{
    // Panning step used while the game is slowed or paused, so the camera still moves at about 60 steps a second.
    const float PausedPanStep = 0.015f;
    const float MinPitchLimit = 10f, MaxPitchLimit = 89f, MinZoomLimit = 1f;
    const float EdgeOutsideMultiplier = 3f;
    const float ClippingPullIn = 0.85f, ClippingEase = 50f, ZoomEase = 4f;

    float initialMousePosX;
    float initialMousePosY;
    float initialRotX;
    float initialRotY;
    // Whether the drag start above was recorded for the right button now held.
    bool dragging;
#pragma warning disable CS0414, CS0169 // kept so the rig's state matches its authored shape; nothing reads them
    Vec3 lastTouchPos = new(9999, 9999, 9999);
    Vec3 moveDir = Vec3.zero;
    float touchZoomSpeed;
#pragma warning restore CS0414, CS0169

    [Runtime] public Node? camT;

    public float panSpeed = 5;
    public float zoomSpeed = 5;
    public bool enableMouseRotate = true;
    public bool enableMousePanning = false;
    public bool enableKeyPanning = true;
    public int mousePanningZoneWidth = 10;
    public float rotationSpeed = 1;

    public float minPosX = -10;
    public float maxPosX = 10;
    public float minPosZ = -10;
    public float maxPosZ = 10;
    public float minZoomDistance = 8;
    public float maxZoomDistance = 30;
    public float minRotateAngle = 10;
    public float maxRotateAngle = 89;

    float deltaT;
    float currentZoom;
    Node thisT = null!;

    public static CameraControl? instance;

    public bool avoidClipping = false;
    bool obstacle;
    public bool showGizmo = true;

    /// <summary>Whether the last clipping test found something between pivot and camera.</summary>
    public bool HasObstacle => obstacle;

    /// <summary>Target local z of the camera (minus the zoom distance).</summary>
    public float CurrentZoom => currentZoom;

    /// <summary>This frame's panning time step, in seconds.</summary>
    public float PanTimeStep => deltaT;

    public static void Enable()
    {
        if (instance.IsAlive()) instance!.enabled = true;
    }

    public static void Disable()
    {
        if (instance.IsAlive()) instance!.enabled = false;
    }

    protected override void OnCreate()
    {
        thisT = node;
        instance = this;
        camT = FindCamera();
    }

    // The rig's own camera is created after the rig in scene order, so it may not count as enabled yet.
    Node? FindCamera()
    {
        Camera? cam = Camera.Main(world);
        if (!cam.IsAlive()) cam = GetComponentInChildren<Camera>(true);
        return cam.IsAlive() ? cam!.node : null;
    }

    protected override void OnDisable() => dragging = false;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void OnStart()
    {
        minRotateAngle = MathF.Max(MinPitchLimit, minRotateAngle);
        maxRotateAngle = MathF.Min(MaxPitchLimit, maxRotateAngle);
        minZoomDistance = MathF.Max(MinZoomLimit, minZoomDistance);
        if (!camT.IsAlive()) camT = FindCamera();
        if (!camT.IsAlive()) Log.Warning($"CameraControl on '{name}': no main camera found");
        else currentZoom = camT!.localPosition.z;
    }

    protected override void OnUpdate()
    {
        // The scale in force this frame is the one its delta was scaled by.
        deltaT = PanStep(Clock.frameTimeScale, Clock.deltaTime);

        InputState input = Input;
        Vec2 pointer = input.pointerPosition;
        float w = Screen.width, h = Screen.height;

        if (enableMouseRotate) Rotate(input, pointer, w, h);

        float yaw = thisT.eulerAngles.y;
        Quat flat = Quat.Euler(0, yaw, 0);
        Vec3 right = flat * Vec3.right;
        Vec3 forward = flat * Vec3.forward;

        if (enableKeyPanning)
        {
            float hAxis = input.GetAxisRaw("Horizontal");
            if (hAxis != 0) thisT.position += right * (panSpeed * deltaT * hAxis);
            float vAxis = input.GetAxisRaw("Vertical");
            if (vAxis != 0) thisT.position += forward * (panSpeed * deltaT * vAxis);
        }

        if (enableMousePanning)
        {
            float mx = EdgeMultiplier(pointer.x, w, mousePanningZoneWidth);
            if (mx != 0) thisT.position += right * (panSpeed * deltaT * mx);
            float my = EdgeMultiplier(pointer.y, h, mousePanningZoneWidth);
            if (my != 0) thisT.position += forward * (panSpeed * deltaT * my);
        }

        float wheel = input.GetAxisRaw("Mouse ScrollWheel");
        if (wheel != 0)
            currentZoom = Math.Clamp(currentZoom + wheel * zoomSpeed, -maxZoomDistance, -minZoomDistance);

        if (camT.IsAlive()) EaseZoom();

        Vec3 p = thisT.position;
        p.x = Math.Clamp(p.x, minPosX, maxPosX);
        p.z = Math.Clamp(p.z, minPosZ, maxPosZ);
        thisT.position = p;
    }

    void Rotate(InputState input, Vec2 pointer, float w, float h)
    {
        bool held = input.GetButton(1);
        // A button held since before the level loaded (or the rig was enabled) was pressed where the rig could not
        // see it: its drag begins here, from the current view, not from angles and a pointer position never recorded.
        if (input.GetButtonDown(1) || (held && !dragging))
        {
            initialMousePosX = pointer.x;
            initialMousePosY = pointer.y;
            Vec3 e = thisT.eulerAngles;
            initialRotX = e.y;
            initialRotY = e.x;
        }
        dragging = held;
        if (!held) return;

        float pitch = initialRotY + (initialMousePosY - pointer.y) - 0.1f * initialRotY / h;
        if (pitch > maxRotateAngle)
        {
            // Shift the recorded start so a reversed drag leaves the limit at once.
            initialRotY -= pitch - maxRotateAngle;
            pitch = maxRotateAngle;
        }
        else if (pitch < minRotateAngle)
        {
            initialRotY += minRotateAngle - pitch;
            pitch = minRotateAngle;
        }
        float yaw = initialRotX + (pointer.x - initialMousePosX) + 0.1f * initialRotX / w;
        thisT.rotation = Quat.Euler(pitch, yaw, 0);
    }

    void EaseZoom()
    {
        Vec3 local = camT!.localPosition;
        float z = local.z;
        bool eased = false;
        obstacle = false;
        if (avoidClipping)
        {
            Vec3 origin = thisT.position;
            Vec3 target = thisT.TransformPoint(new Vec3(0, 0, currentZoom));
            Vec3 toTarget = target - origin;
            float dist = toTarget.magnitude;
            if (dist > 0 && Physics.Raycast(origin, toTarget / dist, out RayHit hit, dist))
            {
                obstacle = true;
                float d = Vec3.Distance(origin, hit.point);
                z = MathUtil.Lerp(z, -ClippingPullIn * d, Clock.deltaTime * ClippingEase);
                eased = true;
            }
        }
        if (!eased) z = MathUtil.Lerp(z, currentZoom, Clock.deltaTime * ZoomEase);
        local.z = z;
        camT.localPosition = local;
    }

    /// <summary>
    /// The panning time step for a frame: the frame delta at normal speed, the delta divided by the time scale when
    /// fast-forwarded, and a fixed 0.015 s when slowed or paused, so the camera keeps about real-time speed.
    /// </summary>
    public static float PanStep(float timeScale, float deltaTime)
    {
        if (timeScale == 1f) return deltaTime;
        if (timeScale > 1f) return deltaTime / timeScale;
        return PausedPanStep;
    }

    /// <summary>Edge-panning multiplier along one screen axis: three times faster outside the window than in the zone.</summary>
    public static float EdgeMultiplier(float coord, float size, int zone)
    {
        if (coord <= 0) return -EdgeOutsideMultiplier;
        if (coord <= zone) return -1f;
        if (coord >= size) return EdgeOutsideMultiplier;
        if (coord > size - zone) return 1f;
        return 0f;
    }
}
