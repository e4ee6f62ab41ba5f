using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Rendering;

namespace Blockvolley.Game.Stage;

public sealed partial class StageController
{
    // The skin of the volley in flight (-1 between volleys): a skin chosen in the shop mid-volley is
    // worn from the next volley on, so one volley never mixes two sizes of ball.
    private int _volleySkin = -1;

    /// <summary>The skin the balls wear now: the volley's own while one is out, else the profile's.</summary>
    public int SkinInUse => _volleySkin >= 0 ? _volleySkin : playerInfo.m_UsingBall;

    /// <summary>The sprite of the ball skin in use, or null when the skin has none.</summary>
    public Sprite? CurrentBallSprite
    {
        get
        {
            var skin = SkinInUse;
            return skin >= 0 && skin < ballSprites.Count ? ballSprites[skin] : null;
        }
    }

    public void PushToBallList(Ball ball) => balls.Add(ball);
    public void PushToBallAddList(BallAdd ballAdd) => ballAdds.Add(ballAdd);

    /// <summary>The first landing of a volley moves the launch point to the ball's x.</summary>
    public Vector3 GetAnchorPos(Vector3 ballPos)
    {
        if (!foundNextAnchor)
        {
            var a = ballAnchor.Transform.Position;
            ballAnchor.Transform.Position = new Vector3(ballPos.X, a.Y, ballPos.Z);
            foundNextAnchor = true;
        }
        return ballAnchor.Transform.Position;
    }

    public Vector3 GetAnchorPos() => ballAnchor.Transform.Position;

    /// <summary>A deflection: full launch speed, up to 45° either side of straight up.</summary>
    public Vector2 GetRandomForce() => Rotate(new Vector2(0, ballSpeed), Rand.Range(-45, 45));

    public void AddBall(int num = 1)
    {
        ballCount += num;
        if (foundNextAnchor) ShowBallCountText(true);
    }
}
