using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Physics;

namespace Blockvolley.Game.Classic;

/// <summary>An extra ball waiting in the grid: it pulses, and a ball passing through collects it for the next turn.</summary>
public sealed class AddBall : Component
{
    public GameObject? border;
    public event Action<AddBall>? OnCollision;
    public Vector3 startScale;
    public float count;

    protected override void Start()
    {
        count = Context.Random.Range(0f, MathF.PI);
        if (border != null) startScale = border.Transform.LocalScale;
    }

    // Put away mid-pulse, it comes back at rest, so its next Start takes the rest size again.
    protected override void OnDisable()
    {
        if (border != null && startScale != Vector3.Zero) border.Transform.LocalScale = startScale;
    }

    protected override void Update()
    {
        count += Time.deltaTime;
        if (border != null) border.Transform.LocalScale = startScale * (1f + 0.1f * MathF.Sin(10f * count));
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.CompareTag(Constants.BALL_TAG))
        {
            OnCollision?.Invoke(this);
            // The controller keeps a collected pickup for a later line (it is switched off by now); one on its own goes.
            if (GameObject.ActiveSelf) Destroy(GameObject);
        }
        // Carried into the floor by the grid: it is lost, not collected.
        else if (other.CompareTag(Constants.FLOOR_TAG)) GameObject.SetActive(false);
    }
}
