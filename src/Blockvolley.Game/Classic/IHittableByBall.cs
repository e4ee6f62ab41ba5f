namespace Blockvolley.Game.Classic;

/// <summary>Handler of a cell's last hit.</summary>
public delegate void OnDestroyedEventHandler(IHittableByBall sender);

/// <summary>Something a ball bounces off and wears down.</summary>
public interface IHittableByBall
{
    event OnDestroyedEventHandler? OnDestroyedByBall;
    void BallHit(ClassicBall ball);
}
