/*
 * Fills the table in ContentConverters, whose static constructor calls this, so the entries are in
 * place before any lookup there. An exact converter wins over a factory, and factories are tried
 * from the type itself up through its bases, so the order of the factory lines here does not rank
 * them.
 */
namespace Engine;

/// <summary>The converters the engine itself provides; later work adds its own with ContentConverters.Register.</summary>
internal static class BuiltinConverters
{
    public static void Register()
    {
        ValueConverters.Register();
        PhysicsConverters.Register();
        ContentConverters.Register(typeof(GameObject), new GameObjectReference());
        AnimationConverters.Register();
        ContentConverters.RegisterFactory(typeof(Enum), new EnumConverter.Factory());
        ContentConverters.RegisterFactory(typeof(Nullable<>), new NullableConverter.Factory());
        ContentConverters.RegisterFactory(typeof(Array), new ListConverter.Factory());
        ContentConverters.RegisterFactory(typeof(List<>), new ListConverter.Factory());
        ContentConverters.RegisterFactory(typeof(SceneEvent), new SceneEventConverter.Factory());
        ContentConverters.RegisterFactory(typeof(SceneEvent<>), new SceneEventConverter.Factory());
        ContentConverters.RegisterFactory(typeof(Component), new ComponentReference.Factory());
        ContentConverters.RegisterFactory(typeof(EngineObject), new AssetReference.Factory());
        // Tried last: a type climbs to object only when no nearer key gave a converter.
        ContentConverters.RegisterFactory(typeof(object), new RecordConverter.Factory());
    }
}
