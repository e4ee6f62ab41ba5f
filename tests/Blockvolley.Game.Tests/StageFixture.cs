using Blockvolley.Game.Testing;

namespace Blockvolley.Game.Tests;

/// <summary>
/// The real stage scene, headless, as the game tests use it: the harness's stage session with a fresh
/// temporary saves folder, the game already opened once unless <c>firstLaunch</c>.
/// </summary>
public sealed class StageFixture(bool firstLaunch = false, int seed = 7)
    : StageSession(new SessionOptions { FirstLaunch = firstLaunch, Seed = seed });
