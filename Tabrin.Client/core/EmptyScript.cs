using Tabrin.Engine.Objects;

namespace Tabrin.Client;

/// <summary>A marker component: objects carry it so that code and scripts can find them by type.</summary>
public sealed class EmptyScript : Behaviour
{
}
