using Blockvolley.Engine.Core;
using Blockvolley.Engine.Physics;

namespace Blockvolley.Game.Classic;

/// <summary>A coin waiting in the grid: a ball passing through collects it.</summary>
public sealed class AddCoin : Component
{
    public event Action<AddCoin>? OnCollision;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.CompareTag(Constants.BALL_TAG))
        {
            OnCollision?.Invoke(this);
            // The controller keeps a collected pickup for a later line (it is switched off by now); one on its own goes.
            if (GameObject.ActiveSelf) Destroy(GameObject);
        }
        // Carried into the floor by the grid, a coin that no ball reached is lost, as an extra ball is:
        // it must not ride on below the launcher.
        else if (other.CompareTag(Constants.FLOOR_TAG)) GameObject.SetActive(false);
    }
}
