using Velmora.Engine;

namespace Velmora.Game.Foundation;

/// <summary>An empty component that hosts the toast engine's timed routines for the whole run.</summary>
public sealed class CoroutineExecuter : Component
{
}
