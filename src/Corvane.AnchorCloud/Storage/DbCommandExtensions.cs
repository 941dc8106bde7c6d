using System.Data.Common;

namespace Corvane.AnchorCloud.Storage;

/// <summary>Building commands through the engine-neutral ADO.NET types.</summary>
internal static class DbCommandExtensions
{
    public static DbCommand Command(this DbConnection connection, string sql, DbTransaction? transaction = null)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        return command;
    }

    /// <summary>Binds <paramref name="value"/> to <c>@name</c> and returns the parameter, for reuse in a loop.</summary>
    public static DbParameter Bind(this DbCommand command, string name, object value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value;
        command.Parameters.Add(parameter);
        return parameter;
    }
}
