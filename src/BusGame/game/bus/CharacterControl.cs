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
