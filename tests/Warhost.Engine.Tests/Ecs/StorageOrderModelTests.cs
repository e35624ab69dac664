/*
 * Runs a seeded random sequence of entity changes against the real storage and a simple list-based
 * model side by side. Each step goes through the model class, which picks operations from its own
 * state, performs them on the manager directly or through a command buffer, and only then updates
 * its lists and dictionaries. After each step the two are compared in full. The model has to be
 * updated last, because choosing between add and remove reads its state from before the change,
 * and a new entity's handle is known only once the manager has made it.
 */
using Warhost.Engine.Ecs;

namespace Warhost.Engine.Tests.Ecs;

/// <summary>
/// Drives the storage with seeded random changes, immediate and through command buffers, and checks it against a
/// plain model after every step: values, counts and the iteration order (archetypes in creation order, entities
/// in arrival order). Chunks of about thirty entities make gap closing and chunk merging happen constantly.
/// </summary>
public class StorageOrderModelTests
{
    private const int Steps = 1500;

    /// <summary>
    /// The numeric order matters: Choose draws 1 to 5 and casts it to this type, which leaves out
    /// Create at 0. A new kind needs a matching range there and a case in each switch.
    /// </summary>
    private enum Kind
    {
        Create,
        Destroy,
        TogglePosition,
        ToggleBulky,
        ToggleMarker,
        MovePosition,
    }

    /// <summary>
    /// A combined value stands for one archetype and serves as the key of its member list. Id with
    /// Bulky is 5, for example.
    /// </summary>
    [Flags]
    private enum Has
    {
        None = 0,
        Id = 1,
        Position = 2,
        Bulky = 4,
        Marker = 8,
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Random_changes_keep_values_and_arrival_order(int seed)
    {
        using var test = new TestWorld();
        var model = new Model(test.Manager);
        var random = new Random(seed);
        for (var step = 0; step < Steps; step++)
        {
            // Of twenty equally likely draws, 0 destroys all marked entities, 1 and 2 run a
            // command buffer, and the other seventeen make one immediate change.
            switch (random.Next(20))
            {
                case 0:
                    model.DestroyAllMarked();
                    break;
                case < 3:
                    model.RunBuffered(random);
                    break;
                default:
                    model.RunImmediate(random);
                    break;
            }

            model.Verify();
            // About one step in fifty also updates the world, so later steps work on storage that
            // has been through a frame. The draw is part of the seeded sequence, so adding or
            // removing one changes what a seed produces.
            if (random.Next(50) == 0)
            {
                test.World.Update(0.1f);
            }
        }
    }

    /// <summary>
    /// For Create, Value is the new entity's id and Target stays null until the real handle is
    /// known. For the other kinds Value is the component value to write.
    /// </summary>
    private readonly record struct Operation(Kind Kind, Entity Target, int Value);

    private sealed class Model(EntityManager manager)
    {
        /// <summary>
        /// Archetypes in the order they were first entered. An archetype that becomes empty keeps
        /// its place, so nothing is removed here. The empty set comes first because each entity
        /// starts without components.
        /// </summary>
        private readonly List<Has> _archetypeOrder = [Has.None];
        /// <summary>
        /// Entities per archetype in arrival order. Removal shifts the later ones down, which is
        /// the order the storage must keep when it closes a gap.
        /// </summary>
        private readonly Dictionary<Has, List<Entity>> _members = new() { [Has.None] = [] };
        private readonly Dictionary<Entity, Has> _has = [];
        /// <summary>
        /// Expected values per entity. X and Bulky may hold leftovers after their component is
        /// removed, so they count only while the matching flag is set.
        /// </summary>
        private readonly Dictionary<Entity, (int Id, float X, int Bulky)> _values = [];
        /// <summary>
        /// Each entity gets an Id when created and no operation removes it, so this query must
        /// match all entities in the model.
        /// </summary>
        private readonly EntityQuery _all = manager.Query().WithAll<Id>().Build();
        private readonly EntityQuery _marked = manager.Query().WithAll<Marker>().Build();
        /// <summary>
        /// Ids are not reused, which lets FindById expect exactly one match.
        /// </summary>
        private int _nextId = 1;

        public void RunImmediate(Random random)
        {
            var operation = Choose(random, []);
            var target = operation.Target;
            switch (operation.Kind)
            {
                case Kind.Create:
                    target = manager.CreateEntity();
                    manager.AddComponent(target, new Id { Value = operation.Value });
                    break;
                case Kind.Destroy:
                    manager.DestroyEntity(target);
                    break;
                // Lacks looks at the model, which still shows the state before this operation, so
                // the same kind adds the component or removes it.
                case Kind.TogglePosition when Lacks(target, Has.Position):
                    manager.AddComponent(target, new Position { X = operation.Value });
                    break;
                case Kind.TogglePosition:
                    manager.RemoveComponent<Position>(target);
                    break;
                case Kind.ToggleBulky when Lacks(target, Has.Bulky):
                    manager.AddComponent(target, new Bulky { Tag = operation.Value });
                    break;
                case Kind.ToggleBulky:
                    manager.RemoveComponent<Bulky>(target);
                    break;
                case Kind.ToggleMarker when Lacks(target, Has.Marker):
                    manager.AddComponent<Marker>(target);
                    break;
                case Kind.ToggleMarker:
                    manager.RemoveComponent<Marker>(target);
                    break;
                case Kind.MovePosition:
                    manager.SetComponent(target, new Position { X = operation.Value });
                    break;
            }

            // For Create this puts in the handle just returned by the manager. For other kinds the
            // target is unchanged.
            ApplyToModel(operation with { Target = target });
        }

        public void RunBuffered(Random random)
        {
            var buffer = new EntityCommandBuffer(manager);
            var operations = new List<Operation>();
            // An existing entity gets at most one operation per buffer. The model is not updated
            // until playback, so a second toggle of the same entity would see the old state and
            // record another add where a remove is due.
            var touched = new HashSet<Entity>();
            for (var i = random.Next(1, 40); i > 0; i--)
            {
                var operation = Choose(random, touched);
                var target = operation.Target;
                touched.Add(target);
                operations.Add(operation);
                switch (operation.Kind)
                {
                    case Kind.Create:
                        // The handle from the buffer is used only for this add. After playback the
                        // real entity is looked up by its id.
                        buffer.AddComponent(buffer.CreateEntity(), new Id { Value = operation.Value });
                        break;
                    case Kind.Destroy:
                        buffer.DestroyEntity(target);
                        break;
                    case Kind.TogglePosition when Lacks(target, Has.Position):
                        buffer.AddComponent(target, new Position { X = operation.Value });
                        break;
                    case Kind.TogglePosition:
                        buffer.RemoveComponent<Position>(target);
                        break;
                    case Kind.ToggleBulky when Lacks(target, Has.Bulky):
                        buffer.AddComponent(target, new Bulky { Tag = operation.Value });
                        break;
                    case Kind.ToggleBulky:
                        buffer.RemoveComponent<Bulky>(target);
                        break;
                    case Kind.ToggleMarker when Lacks(target, Has.Marker):
                        buffer.AddComponent<Marker>(target);
                        break;
                    case Kind.ToggleMarker:
                        buffer.RemoveComponent<Marker>(target);
                        break;
                    case Kind.MovePosition:
                        buffer.SetComponent(target, new Position { X = operation.Value });
                        break;
                }
            }

            buffer.Playback();
            // Operations are applied in recording order, the order in which playback must have
            // moved the entities. Playback has to come first, or FindById would not find the new
            // ones.
            foreach (var operation in operations)
            {
                ApplyToModel(operation.Kind == Kind.Create ? operation with { Target = FindById(operation.Value) } : operation);
            }
        }

        public void DestroyAllMarked()
        {
            manager.DestroyEntity(_marked);
            // The list is taken before the loop because Leave removes keys from the dictionary
            // being read. The order of leaving does not matter, since removal keeps the others in
            // sequence.
            foreach (var entity in _has.Where(p => p.Value.HasFlag(Has.Marker)).Select(p => p.Key).ToList())
            {
                Leave(entity);
            }
        }

        public void Verify()
        {
            Assert.Equal(_has.Count, manager.EntityCount);
            Assert.Equal(_has.Count, _all.CalculateEntityCount());
            // Joins the member lists in archetype order. The filter drops the empty set, which the
            // query does not match either.
            var expected = _archetypeOrder.Where(h => h.HasFlag(Has.Id)).SelectMany(h => _members[h]).ToArray();
            using var actual = _all.ToEntityArray();
            Assert.Equal(expected, actual.ToArray());
            foreach (var (entity, values) in _values)
            {
                var has = _has[entity];
                Assert.Equal(values.Id, manager.GetComponent<Id>(entity).Value);
                Assert.Equal(has.HasFlag(Has.Marker), manager.HasComponent<Marker>(entity));
                Assert.Equal(has.HasFlag(Has.Position), manager.TryGetComponent<Position>(entity, out var position));
                // A failed lookup must give a default component, so X is expected to be 0 whatever
                // old value the model still holds.
                Assert.Equal(has.HasFlag(Has.Position) ? values.X : 0, position.X);
                Assert.Equal(has.HasFlag(Has.Bulky), manager.TryGetComponent<Bulky>(entity, out var bulky));
                Assert.Equal(has.HasFlag(Has.Bulky) ? values.Bulky : 0, bulky.Tag);
            }
        }

        private Operation Choose(Random random, HashSet<Entity> exclude)
        {
            var candidates = _has.Keys.Where(e => !exclude.Contains(e)).ToList();
            // Creates when nothing is left to choose from, and otherwise one time in three, so
            // that the population keeps being refilled after destroys.
            if (candidates.Count == 0 || random.Next(3) == 0)
            {
                return new Operation(Kind.Create, Entity.Null, _nextId++);
            }

            var target = candidates[random.Next(candidates.Count)];
            var kind = (Kind)random.Next(1, 6);
            // An entity without Position has nothing to overwrite, so the move becomes a toggle,
            // which adds the component.
            if (kind == Kind.MovePosition && Lacks(target, Has.Position))
            {
                kind = Kind.TogglePosition;
            }

            // Values run from 1 to 999 and are never 0, so a written value cannot be confused with
            // the default of a missing component.
            return new Operation(kind, target, random.Next(1, 1000));
        }

        private void ApplyToModel(Operation operation)
        {
            var target = operation.Target;
            switch (operation.Kind)
            {
                case Kind.Create:
                    // Follows the storage step by step: the entity is created empty and then moved
                    // by adding its Id.
                    Enter(target, Has.None);
                    Move(target, Has.Id);
                    _values[target] = (operation.Value, 0, 0);
                    break;
                case Kind.Destroy:
                    Leave(target);
                    break;
                // Both kinds store X, but only the toggle changes archetype. Setting a value must
                // leave the entity where it is in the order.
                case Kind.TogglePosition or Kind.MovePosition:
                    if (operation.Kind == Kind.TogglePosition)
                    {
                        // Flips one flag: Id with Bulky, 5, becomes 7 when Position is added, and
                        // 7 becomes 5 when it is removed.
                        Move(target, _has[target] ^ Has.Position);
                    }

                    _values[target] = _values[target] with { X = operation.Value };
                    break;
                case Kind.ToggleBulky:
                    Move(target, _has[target] ^ Has.Bulky);
                    _values[target] = _values[target] with { Bulky = operation.Value };
                    break;
                case Kind.ToggleMarker:
                    Move(target, _has[target] ^ Has.Marker);
                    break;
            }
        }

        private bool Lacks(Entity entity, Has component) => !_has[entity].HasFlag(component);

        private Entity FindById(int id)
        {
            using var entities = _all.ToEntityArray();
            return entities.ToArray().Single(e => manager.GetComponent<Id>(e).Value == id);
        }

        private void Enter(Entity entity, Has has)
        {
            // The first entity to reach a set of components fixes that archetype's place in the
            // order.
            if (!_members.TryGetValue(has, out var members))
            {
                _archetypeOrder.Add(has);
                _members[has] = members = [];
            }

            members.Add(entity);
            _has[entity] = has;
        }

        private void Move(Entity entity, Has has)
        {
            // The old list is found through the entity's recorded flags, so this must run before
            // Enter overwrites them. The entity then goes to the end of its new list.
            _members[_has[entity]].Remove(entity);
            Enter(entity, has);
        }

        private void Leave(Entity entity)
        {
            _members[_has[entity]].Remove(entity);
            _has.Remove(entity);
            _values.Remove(entity);
        }
    }
}
