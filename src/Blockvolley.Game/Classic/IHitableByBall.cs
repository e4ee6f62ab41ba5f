namespace Blockvolley.Game.Classic;

/// <summary>Handler of a cell's last hit.</summary>
public delegate void OnDestroyedEventHandler(IHitableByBall sender);

/// <summary>Something a ball bounces off and wears down.</summary>
public interface IHitableByBall
{
    event OnDestroyedEventHandler? OnDestroyedByBall;
    void BallHit(Ball1 ball);
}
