namespace Warhost.Engine.Rendering.Crowds;

/// <summary>The crowd batches of a scene: one per model and material set, made on first use.</summary>
public sealed class CrowdRegistry
{
    private readonly List<CrowdBatch> _batches = [];

    public IReadOnlyList<CrowdBatch> Batches => _batches;

    /// <summary>The batch of the model with its own materials.</summary>
    public CrowdBatch GetOrCreate(CrowdModel model, int layer = 0) => GetOrCreate(model, string.Empty, model.Materials, layer);

    /// <summary>
    /// The batch of the model and material set named <paramref name="materialSetKey"/>; the materials are taken
    /// only when the batch is made.
    /// </summary>
    public CrowdBatch GetOrCreate(CrowdModel model, string materialSetKey, Material[] materials, int layer = 0)
    {
        foreach (var b in _batches)
        {
            if (b.Model == model && b.MaterialSetKey == materialSetKey)
            {
                return b;
            }
        }

        var batch = new CrowdBatch(model, materials, materialSetKey, layer);
        _batches.Add(batch);
        return batch;
    }

    /// <summary>All instances across batches.</summary>
    public int InstanceCount
    {
        get
        {
            var n = 0;
            foreach (var b in _batches)
            {
                n += b.Count;
            }

            return n;
        }
    }

    /// <summary>The per-frame step: advances every clip and packs every batch's visible instances.</summary>
    public void Update(float deltaTime)
    {
        foreach (var b in _batches)
        {
            b.Advance(deltaTime);
            b.BuildInstanceData();
        }
    }

    /// <summary>Forgets batches that have no instances left.</summary>
    public void RemoveEmpty() => _batches.RemoveAll(b => b.Count == 0);
}
