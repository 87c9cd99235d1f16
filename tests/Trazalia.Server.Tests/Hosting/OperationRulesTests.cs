/*
 * Sends forms straight to the script paths and compares the exact answers, to pin down which check
 * speaks first and with which words. Operations tied to a client are tried with that client's
 * number, another's and none; field limits are tried from a client without a session. The last
 * test reads the operation names from the contract by reflection and looks for each on the known
 * paths. Servers are shared between tests, so identity numbers are drawn fresh.
 */
using System.Reflection;
using Trazalia.Contract;
using Trazalia.Server.Tests.Infrastructure;
using Trazalia.Server.Tests.Purchases;

namespace Trazalia.Server.Tests.Hosting;

/// <summary>The rules the operation table checks before an operation runs, each with that operation's own answer.</summary>
public sealed class OperationRulesTests
{
    /// <summary>
    /// The paths tried for each operation name; one served on a path absent from this list would be
    /// reported as not served.
    /// </summary>
    private static readonly string[] ScriptPaths =
        [BackendPaths.ClientData, BackendPaths.Purchases, BackendPaths.Territories, BackendPaths.DirectCardSale, BackendPaths.PaymentCheck];

    [Theory, OnSqlite, OnPostgres]
    public async Task OperationsOnAClientsBehalfAnswerOnlyThatClientsSession(string database)
    {
        var server = await SharedServers.GetAsync(database);
        var (rider, nif) = await PurchaseTests.LoggedInAsync(server);
        var other = Nifs.New();
        // Each operation is a function of the identity number, so the same session can be tested
        // with different numbers.
        Func<string, Task<Reply>>[] operations =
        [
            n => rider.CheckPurchaseAsync(n, Rider.Today()),
            n => rider.RecordPurchaseAsync(n, Rider.Today(), "CON LICENCIA"),
            n => rider.PostAsync(BackendPaths.Purchases, ("accion", "reenviaemail"), ("NIF", n), ("idcompra", "1")),
            n => rider.GetAsync($"{BackendPaths.Purchases}?accion=leecompras&cliente={n}"),
            n => rider.PaymentStateAsync(n),
        ];

        foreach (var operation in operations)
        {
            Assert.Equal("__FAIL__ SIN_SESION", (await operation(other)).Body);
            Assert.Equal("__FAIL__ SIN_SESION", (await operation("")).Body);
            // The client's own number in lower case must still match the session. Only the session
            // refusal is ruled out, because an operation may fail for reasons of its own, such as
            // a purchase 1 that is not this client's.
            Assert.NotEqual("__FAIL__ SIN_SESION", (await operation(nif.ToLowerInvariant())).Body);
        }
    }

    [Fact]
    public async Task FieldLimitsRefuseTheWholeFormWithTheOperationsAnswerBeforeTheSessionIsAsked()
    {
        var server = await SharedServers.GetAsync(Database.Sqlite);
        using var stranger = server.Backend();
        var nif = Nifs.New();
        // The pair around the limit shows the order of checks: 201 characters give DATOS, while
        // 200 pass and reach the session check, which answers SIN_SESION because this client never
        // logged in.
        var atLimit = new string('a', 200);
        var overLimit = atLimit + "a";
        (string Path, (string, string)[] Fields, string Answer)[] cases =
        [
            (BackendPaths.Purchases, [("accion", "verificacompra"), ("NIF", nif), ("Circuito", overLimit)], "__FAIL__ DATOS"),
            (BackendPaths.Purchases, [("accion", "verificacompra"), ("NIF", nif), ("Circuito", atLimit)], "__FAIL__ SIN_SESION"),
            (BackendPaths.Purchases, [("accion", "registracompra"), ("NIF", nif), ("Responsable", overLimit)], "__FAIL__ DATOS"),
            (BackendPaths.Purchases, [("accion", "registracompra"), ("NIF", nif), ("Responsable", atLimit)], "__FAIL__ SIN_SESION"),
            (BackendPaths.ClientData, [("accion", "grabacliente"), ("user", nif), ("password", "x"), ("nombre", overLimit)], "__FAIL__ DATOS"),
            (BackendPaths.ClientData, [("accion", "grabacliente"), ("user", nif), ("password", new string('p', 129))], "__FAIL__ DATOS"),
            (BackendPaths.ClientData, [("accion", "leecliente"), ("user", nif), ("password", new string('p', 129))], "__FAIL__ USUARIO"),
            (BackendPaths.DirectCardSale, [("accion", "venta"), ("numero", Demo.AcceptedCard), ("fecha", "12/39"), ("ccv2", "123"), ("importe", new string('1', 21))], "__FAIL__ Tarjeta denegada"),
        ];

        // The same 129-character password gives DATOS when saving a client and USUARIO when
        // reading one, and an overlong amount is answered as a declined card even with the
        // accepted card number: the wording belongs to the operation, not to the limit.
        foreach (var (path, fields, answer) in cases)
        {
            Assert.Equal(answer, (await stranger.PostAsync(path, fields)).Body);
        }
    }

    [Fact]
    public async Task EveryOperationTheApplicationNamesIsServed()
    {
        var server = await SharedServers.GetAsync(Database.Sqlite);
        using var rider = server.Backend();
        // Reads the constants by reflection, so a new operation is covered without touching this
        // test. `Field` is left out, and any other public static member must be a string constant
        // or the read fails.
        var names = typeof(BackendOperations).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.Name != nameof(BackendOperations.Field))
            .Select(f => (string)f.GetRawConstantValue()!);

        foreach (var name in names)
        {
            var served = false;
            foreach (var path in ScriptPaths)
            {
                // `|=` does not short-circuit, so the remaining paths are still called once one
                // has answered. Any reply other than `__FAIL__ ACCION` counts as served, even an
                // error, since it shows that the name was recognised.
                served |= (await rider.PostAsync(path, ("accion", name))).Body != "__FAIL__ ACCION"
                          || (await rider.GetAsync($"{path}?accion={name}")).Body != "__FAIL__ ACCION";
            }

            Assert.True(served, name + " is not served on any script path");
        }
    }
}
