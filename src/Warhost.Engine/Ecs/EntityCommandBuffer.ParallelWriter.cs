namespace Warhost.Engine.Ecs;

public sealed unsafe partial class EntityCommandBuffer
{
    /// <summary>
    /// The form of a command buffer that parallel jobs write to: each thread records into its own stream without
    /// locks, and every command carries a sort key that fixes its place at playback regardless of the thread.
    /// </summary>
    public readonly struct ParallelWriter
    {
        private readonly EntityCommandBuffer _buffer;

        internal ParallelWriter(EntityCommandBuffer buffer)
        {
            _buffer = buffer;
        }

        public Entity CreateEntity(int sortKey) => RecordCreate(_buffer.ThreadStream(), sortKey, _buffer.Manager.EmptyArchetype);

        public Entity CreateEntity(int sortKey, EntityArchetype archetype) =>
            RecordCreate(_buffer.ThreadStream(), sortKey, _buffer.OwnArchetype(archetype));

        public Entity Instantiate(int sortKey, Entity template) => RecordInstantiate(_buffer.ThreadStream(), sortKey, template);

        public void DestroyEntity(int sortKey, Entity entity) =>
            _buffer.ThreadStream().Write(CommandOp.Destroy, sortKey, entity, 0, null, 0);

        public void AddComponent<T>(int sortKey, Entity entity)
            where T : unmanaged => _buffer.ThreadStream().Write(CommandOp.Add, sortKey, entity, ComponentTypeId<T>.Value, null, 0);

        public void AddComponent<T>(int sortKey, Entity entity, in T value)
            where T : unmanaged => RecordValue(_buffer.ThreadStream(), CommandOp.Add, sortKey, entity, value);

        public void SetComponent<T>(int sortKey, Entity entity, in T value)
            where T : unmanaged => RecordValue(_buffer.ThreadStream(), CommandOp.Set, sortKey, entity, value);

        public void RemoveComponent<T>(int sortKey, Entity entity)
            where T : unmanaged => _buffer.ThreadStream().Write(CommandOp.Remove, sortKey, entity, ComponentTypeId<T>.Value, null, 0);
    }
}
