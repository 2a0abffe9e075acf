namespace Crashdoll.Game.Items;

/// <summary>A prop from the prop catalog, placed by the player in a prop place; its <c>id</c> is the catalog id.</summary>
public class Prop : InstantiateObject
{
}
