using Blockvolley.Game.Proof;

namespace Blockvolley.Game.Testing;

/// <summary>Any scene of the game on the headless host, as the tests and tools open it (see <see cref="HeadlessGame"/>).</summary>
public class GameSession(SessionOptions? options = null) : HeadlessGame(options);
