namespace Blockvolley.Engine.Core;

/// <summary>The lifecycle callbacks, so the loop can call them without making a delegate each time.</summary>
internal enum Callback { Awake, OnEnable, Start, Update, FixedUpdate, OnDisable, OnDestroy }
