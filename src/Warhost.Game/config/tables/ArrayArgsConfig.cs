namespace Warhost.Config.Tables;

/// <summary>Tuning lists by id; <c>summation</c> is the total weight of a weighted pick over the values.</summary>
public sealed class ArrayArgsConfig : BConfig<ArrayArgsConfig, ArrayArgsConfig.Data>
{
    protected override string ExcelName => "ArrayArgsConfig";

    protected override string Key => "id";

    public struct Data
    {
        public int id;
        public float[] values;
        public float summation;
    }

    protected override Data StringToData(TableRow row)
    {
        var values = row.Floats("values");
        var sum = 0f;
        foreach (var v in values)
        {
            sum += v;
        }

        return new Data { id = row.Int("id"), values = values, summation = sum };
    }
}
