/*
 * Builds an array or list value by calling Make on the item recipes in order, so the items keep
 * their order. Each call makes a new collection.
 */
namespace HarborRoll.Engine.Scenes;

internal sealed class ListRecipe : ValueRecipe
{
    public ListRecipe(Type collectionType, Type elementType, List<ValueRecipe> items)
    {
        CollectionType = collectionType;
        ElementType = elementType;
        Items = items;
    }

    public Type CollectionType { get; }

    public Type ElementType { get; }

    public List<ValueRecipe> Items { get; }

    internal override object? Make(InstantiationContext ctx, Component self)
    {
        if (CollectionType.IsArray)
        {
            // An array cannot grow, so its length is fixed from Items.Count first; no items gives
            // an empty array, not null.
            var arr = Array.CreateInstance(ElementType, Items.Count);
            for (int i = 0; i < Items.Count; i++)
            {
                arr.SetValue(Items[i].Make(ctx, self), i);
            }
            return arr;
        }
        var list = (System.Collections.IList)Activator.CreateInstance(CollectionType)!;
        foreach (var item in Items)
        {
            list.Add(item.Make(ctx, self));
        }
        return list;
    }
}
