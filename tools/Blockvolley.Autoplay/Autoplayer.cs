using Blockvolley.Game.Stage;

namespace Blockvolley.Autoplay;

/// <summary>A plain aimer: at the lowest numbered block in view, a little to one side or the other by turn.</summary>
public static class Autoplayer
{
    public static float Aim(GManager gm, Board b, int turn, float offset = 4f)
    {
        for (var y = 0; y < b.boardHeightVisible; y++)
            for (var x = 0; x < b.boardWidthVisible; x++)
                if (b.board[x, y].Block is { id: >= 1 and <= 10 } block)
                {
                    var d = block.Transform.Position2D - gm.LaunchPoint;
                    var angle = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI - 90f + (turn % 2 == 0 ? offset : -offset);
                    return Math.Clamp(angle, -80f, 80f);
                }
        return turn % 2 == 0 ? 20f : -20f;
    }
}
