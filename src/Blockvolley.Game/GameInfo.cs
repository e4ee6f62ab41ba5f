namespace Blockvolley.Game; internal static class GameInfo { }
