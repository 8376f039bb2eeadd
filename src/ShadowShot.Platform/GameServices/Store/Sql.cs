using System.Data.Common;

namespace ShadowShot.Platform.GameServices.Store;

/// <summary>
/// A connection as one operation of the store uses it: its transaction, if any, and how it waits. With
/// <see cref="Async"/> the engine's asynchronous calls are awaited (a thread is free while the database works);
/// without it the synchronous ones are called, so every task of <see cref="Sql"/> is complete when it returns and the
/// store's blocking operations run the very same code.
/// </summary>
readonly record struct SqlSession(DbConnection Connection, DbTransaction? Transaction, bool Async, CancellationToken Cancel)
{
    public SqlSession In(DbTransaction? transaction) => this with { Transaction = transaction };

    /// <summary>Begins a transaction on the connection; the session's engine says what kind (see
    /// <see cref="ScoreDatabase.BeginReadAsync"/>) for reads.</summary>
    public async ValueTask<DbTransaction> Begin() =>
        Async ? await Connection.BeginTransactionAsync(Cancel) : Connection.BeginTransaction();

    /// <summary>Commits; not cancelled once asked, so a commit the database may already have made is never left
    /// half-known to the caller.</summary>
    public async ValueTask Commit(DbTransaction transaction)
    {
        if (Async) await transaction.CommitAsync(CancellationToken.None);
        else transaction.Commit();
    }

    public async ValueTask End(DbTransaction transaction)
    {
        if (Async) await transaction.DisposeAsync();
        else transaction.Dispose();
    }
}

/// <summary>Parameterized commands over any engine's connection. Values only ever reach SQL as parameters.</summary>
static class Sql
{
    public static DbCommand Command(SqlSession session, string text, params (string Name, object Value)[] parameters)
    {
        var command = session.Connection.CreateCommand();
        command.CommandText = text;
        command.Transaction = session.Transaction;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    public static async ValueTask<int> Execute(SqlSession session, string text, params (string Name, object Value)[] parameters)
    {
        using var command = Command(session, text, parameters);
        return await Execute(session, command);
    }

    /// <summary>Runs the statements in order; in one round trip where the engine takes a batch of them (on the
    /// connection's transaction, so a failure of any rolls back all, and the rows they lock are taken in this order),
    /// else one by one.</summary>
    public static async ValueTask ExecuteAll(SqlSession session, IReadOnlyList<(string Text, (string Name, object Value)[] Parameters)> statements)
    {
        if (!session.Connection.CanCreateBatch)
        {
            foreach (var (text, parameters) in statements) await Execute(session, text, parameters);
            return;
        }
        using var batch = session.Connection.CreateBatch();
        batch.Transaction = session.Transaction;
        foreach (var (text, parameters) in statements)
        {
            var command = batch.CreateBatchCommand();
            command.CommandText = text;
            foreach (var (name, value) in parameters)
            {
                var parameter = command.CreateParameter();
                parameter.ParameterName = name;
                parameter.Value = value;
                command.Parameters.Add(parameter);
            }
            batch.BatchCommands.Add(command);
        }
        if (session.Async) await batch.ExecuteNonQueryAsync(session.Cancel);
        else batch.ExecuteNonQuery();
    }

    public static async ValueTask<int> Execute(SqlSession session, DbCommand command) =>
        session.Async ? await command.ExecuteNonQueryAsync(session.Cancel) : command.ExecuteNonQuery();

    /// <summary>The first column of the first row as a 64-bit integer, or null when there is no row or it is NULL.</summary>
    public static async ValueTask<long?> Long(SqlSession session, string text, params (string Name, object Value)[] parameters)
    {
        using var command = Command(session, text, parameters);
        var value = session.Async ? await command.ExecuteScalarAsync(session.Cancel) : command.ExecuteScalar();
        return value is null or DBNull ? null : ToLong(value);
    }

    /// <summary>The first column of the first row as text, or null when there is no row or it is NULL.</summary>
    public static async ValueTask<string?> Text(SqlSession session, string text, params (string Name, object Value)[] parameters)
    {
        using var command = Command(session, text, parameters);
        return (session.Async ? await command.ExecuteScalarAsync(session.Cancel) : command.ExecuteScalar()) as string;
    }

    /// <summary>Every row of the query, each made by <paramref name="read"/>.</summary>
    public static async ValueTask<List<T>> Rows<T>(SqlSession session, string text, Func<DbDataReader, T> read, params (string Name, object Value)[] parameters)
    {
        using var command = Command(session, text, parameters);
        var rows = new List<T>();
        if (session.Async)
        {
            await using var reader = await command.ExecuteReaderAsync(session.Cancel);
            while (await reader.ReadAsync(session.Cancel)) rows.Add(read(reader));
        }
        else
        {
            using var reader = command.ExecuteReader();
            while (reader.Read()) rows.Add(read(reader));
        }
        return rows;
    }

    /// <summary>
    /// Converts instead of casting because engines box integers differently: unboxing an int as a
    /// long would throw.
    /// </summary>
    public static long ToLong(object value) => Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The result of work run with <see cref="SqlSession.Async"/> false, which finished as it returned.</summary>
    public static T Completed<T>(ValueTask<T> task)
    {
        if (task.IsCompleted) return task.GetAwaiter().GetResult();
        System.Diagnostics.Debug.Fail("blocking work of the store awaited something that had not finished");
        return task.AsTask().GetAwaiter().GetResult();
    }
}
