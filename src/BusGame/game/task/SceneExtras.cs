// Fields the scene data declares but no behaviour reads are kept as declared.
#pragma warning disable CS0169, CS0414, CS0649

using System.Collections;
using System.Globalization;
using System.Numerics;
using CityBus.Engine;

namespace CityBus;

/// <summary>First-person walking with keyboard and mouse.</summary>
public sealed class CharacterControl : Behaviour
{
    /// <summary>Walking speed is multiplied by this while left Shift is held.</summary>
    public const float RunFactor = 1.4f;
    private const float PitchLimit = 70f;

    public float speed = 6f;
    public float sensitivity = 100f;
    private float xRotation;
    private Transform? cam;
    private CharacterController? charController;

    protected override void Start()
    {
        Cursor.lockState = CursorLockMode.Locked;
        charController = GetComponent<CharacterController>();
        cam = transform.Find("Camera");
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        float x = Input.GetAxisRaw("Mouse X");
        float y = Input.GetAxisRaw("Mouse Y");
        // The stored pitch keeps counting past the limit; only the view is held within it.
        xRotation -= y * sensitivity * dt;
        if (cam is not null)
            cam.localRotation = MathUtil.FromEulerDegrees(new Vector3(MathUtil.Clamp(xRotation, -PitchLimit, PitchLimit), 0, 0));
        transform.Rotate(Vector3.UnitY, x * sensitivity * dt);

        float h = Input.GetAxis("Horizontal");
        float v = Input.GetAxis("Vertical");
        var d = transform.right * h + transform.forward * v;
        // Diagonal input is no faster than straight input.
        float lengthSquared = d.LengthSquared();
        if (lengthSquared > 1f) d /= MathF.Sqrt(lengthSquared);
        float s = speed * (Input.GetKey(KeyCode.LeftShift) ? RunFactor : 1f);
        charController?.SimpleMove(d * s);
    }
}

/// <summary>On-screen frame-rate readout; shows "Pause" while the game is not at normal speed.</summary>
public sealed class Fps : Behaviour
{
    private static readonly WaitForSeconds Settle = new(0.1f);
    private static readonly WaitForSeconds Hold = new(0.5f);
    private static readonly Rect Area = new(5, 40, 200, 50);
    private const int Depth = 2;

    private string label = "";
    private float count;
    private GuiStyle guiStyle = new();

    /// <summary>The text shown now.</summary>
    public string Label => label;

    protected override void Start() => StartCoroutine(Measure());

    private IEnumerator Measure()
    {
        guiStyle.fontSize = 32;
        while (true)
        {
            if (Time.timeScale != 1f)
            {
                label = "Pause";
                yield return Hold;
                continue;
            }
            yield return Settle;
            float frame = Time.unscaledDeltaTime;
            if (frame > 0)
            {
                count = 1f / frame;
                label = Format(count);
            }
            yield return Hold;
        }
    }

    /// <summary>"FPS :" and the rate rounded to a whole number, halves to the even neighbour.</summary>
    internal static string Format(float framesPerSecond)
        => "FPS :" + MathF.Round(framesPerSecond, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture);

    protected override void OnGUI()
    {
        // The label's depth, without changing it for the labels drawn after it.
        int depth = GUI.depth;
        GUI.depth = Depth;
        GUI.Label(Area, label, guiStyle);
        GUI.depth = depth;
    }
}

/// <summary>Holds two scene objects; no behaviour.</summary>
public sealed class BuildManager : Behaviour
{
    public GameObject? WebGLCanvas;
    public GameObject? WarningPanel;
}
