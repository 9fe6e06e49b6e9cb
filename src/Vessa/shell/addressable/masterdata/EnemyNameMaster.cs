using System.Text.Json.Serialization;

namespace KQ.Excel;

/// <summary>A master-data table of enemy names, read from its data file.</summary>
public sealed class EnemyNameMaster
{
    [JsonInclude] public List<Param> param = new();

    /// <summary>Refuses a table with a missing list, an empty row, a missing name, a negative or repeated id, naming the field.</summary>
    public void Validate(string source)
    {
        if (param is null)
        {
            throw new InvalidDataException($"{source}: \"param\" is missing.");
        }

        var ids = new HashSet<int>();
        for (var i = 0; i < param.Count; i++)
        {
            var row = param[i] ?? throw new InvalidDataException($"{source}: param[{i}] is empty.");
            if (string.IsNullOrWhiteSpace(row.Name))
            {
                throw new InvalidDataException($"{source}: param[{i}].name is missing.");
            }

            if (row.Id < 0)
            {
                throw new InvalidDataException($"{source}: param[{i}].id is {row.Id}; ids are 0 or more.");
            }

            if (!ids.Add(row.Id))
            {
                throw new InvalidDataException($"{source}: param[{i}].id {row.Id} appears twice.");
            }
        }
    }

    /// <summary>One row of the table.</summary>
    public sealed class Param
    {
        [JsonInclude] public int id;
        [JsonInclude] public string name = "";

        public int Id
        {
            get => id;
            set => id = value;
        }

        public string Name
        {
            get => name;
            set => name = value;
        }

        /// <summary>Copies both fields from <paramref name="param"/>.</summary>
        public void SetData(Param param)
        {
            ArgumentNullException.ThrowIfNull(param);
            id = param.id;
            name = param.name;
        }
    }
}
