/*
 * Handles login, password recovery and the profile save, all posted to the client data path. Each
 * handler finds the client row by identity number and answers with a record, a confirmation or a
 * short refusal code. A client can have two password hashes, the lasting one and a temporary one
 * set by recovery: login accepts either, and a save that changes the lasting one removes the
 * temporary one. A session is changed only after the query or save it depends on has succeeded.
 */
using System.Diagnostics.CodeAnalysis;
using Microsoft.EntityFrameworkCore;
using Trazalia.Contract;
using Trazalia.Server.Hosting.Infrastructure;
using Trazalia.Server.Mail;
using Trazalia.Server.Photos;
using Trazalia.Server.Security;
using Trazalia.Server.Storage;
using Trazalia.Server.Storage.Entities;
using Trazalia.Server.Wire;

namespace Trazalia.Server.Clients;

/// <summary>Login, password recovery and the profile save.</summary>
internal static class ClientEndpoints
{
    /// <summary>
    /// The recovery mail and the help page both state 24 hours in their text, so they must change
    /// together with this value.
    /// </summary>
    private static readonly TimeSpan TemporaryPasswordLifetime = TimeSpan.FromHours(24);

    public static void MapClients(this WebApplication app)
    {
        app.MapFormOperation(BackendPaths.ClientData, BackendOperations.LeeCliente, LogInAsync)
            .ClosedInMaintenance()
            .Limit("USUARIO", Limits.Password, "password")
            .LimitAttempts("login", "user", o => o.LoginAttemptsPerWindow);
        app.MapFormOperation(BackendPaths.ClientData, BackendOperations.RecuperaPassword, RecoverPasswordAsync)
            .LimitAttempts("recovery", "user", o => o.RecoveriesPerWindow);
        app.MapFormOperation(BackendPaths.ClientData, BackendOperations.GrabaCliente, SaveClientAsync)
            .Limit(Limits.Password, "password")
            .Limit(Limits.Text, ClientForm.ProfileKeys);
    }

    private static async Task<Answer> LogInAsync(OperationContext context)
    {
        var user = context.Fields.Nif("user");
        var password = context.Fields.Password("password");
        // A malformed number, an empty password, an unknown client and a wrong password all get
        // the same code, so the answer does not tell them apart.
        if (!IdentityNumber.IsValid(user) || password.Length == 0)
        {
            return Answer.Fail("USUARIO");
        }

        var client = await context.Db.Clients.AsNoTracking().FirstOrDefaultAsync(c => c.Nif == user);
        // An unknown client is passed on as null, so VerifyOrDummy runs in that case too. A true
        // result tells the compiler that client is not null below.
        if (!PasswordMatches(client, password, context.UtcNow))
        {
            return Answer.Fail("USUARIO");
        }

        // Reached only when the password matched, so a failed login leaves the attempt count
        // alone.
        await context.Rules.ResetAttemptsAsync(context);
        await context.Session.LogInAsync(client.Nif);
        return Answer.Json([ClientRecord.From(client)]);
    }

    /// <summary>The stored password, or a temporary one from a recovery that has not expired.</summary>
    private static bool PasswordMatches([NotNullWhen(true)] Client? client, string password, DateTime now) =>
        Passwords.VerifyOrDummy(client?.PasswordHash, password)
        || (client?.TemporaryPasswordHash is { } temporary
            && client.TemporaryPasswordExpiresAt > now
            && Passwords.Verify(temporary, password));

    /// <summary>
    /// Mails a new temporary password. The current password keeps working, so nobody can lock a
    /// rider out by asking for a recovery in their name.
    /// </summary>
    private static async Task<Answer> RecoverPasswordAsync(OperationContext context)
    {
        var user = context.Fields.Nif("user");
        if (!IdentityNumber.IsValid(user))
        {
            return Answer.Fail("NO_EXISTE");
        }

        var client = await context.Db.Clients.FirstOrDefaultAsync(c => c.Nif == user);
        if (client is null)
        {
            return Answer.Fail("NO_EXISTE");
        }

        // Checked before a new temporary password is set, so a client without a usable address
        // keeps the row unchanged.
        if (!client.Email.Contains('@'))
        {
            return Answer.Fail("SIN_EMAIL");
        }

        var temporary = Passwords.NewTemporary();
        // Only the hash is stored. A second recovery overwrites the first, so just the latest
        // temporary password works.
        client.TemporaryPasswordHash = Passwords.Hash(temporary);
        client.TemporaryPasswordExpiresAt = context.UtcNow + TemporaryPasswordLifetime;
        var queue = context.Service<MailQueue>();
        // The queue gets the same database context before the single save and is woken only after
        // it; if the save throws, Wake is not reached.
        queue.Add(context.Db, client.Email, "Trazalia: contraseña temporal", ClientMails.TemporaryPassword(client, temporary));
        await context.Db.SaveChangesAsync();
        queue.Wake();
        return Answer.Text($"{BackendMarkers.Ok} Contraseña enviada por email");
    }

    /// <summary>Creates a client, or changes one from that client's own session.</summary>
    private static async Task<Answer> SaveClientAsync(OperationContext context)
    {
        var fields = context.Fields;
        // This must pass before ClientForm.Apply runs, because Apply ignores whether the
        // coordinates could be parsed.
        if (ClientForm.Problem(fields) is { } problem)
        {
            return Answer.Fail(problem);
        }

        var nif = fields.Nif("user");
        var password = fields.Password("password");
        var client = await context.Db.Clients.FirstOrDefaultAsync(c => c.Nif == nif);
        if (client is null)
        {
            return await CreateClientAsync(context, nif, password);
        }

        // Refused before any form field is copied, since the row is tracked and the next save
        // would write the changes.
        if (!await context.Session.IsClientAsync(nif))
        {
            return Answer.Fail("SIN_SESION");
        }

        ClientForm.Apply(fields, client);
        // An empty password means keep the current one, and sending the current one again is no
        // change. A rider who logged in with a temporary password and sends it here makes it the
        // lasting one, because it is compared with PasswordHash only.
        var passwordChanged = password.Length > 0 && !Passwords.Verify(client.PasswordHash, password);
        if (passwordChanged)
        {
            client.PasswordHash = Passwords.Hash(password);
            // Otherwise an unexpired temporary password would still log in after the change.
            client.TemporaryPasswordHash = null;
            client.TemporaryPasswordExpiresAt = null;
        }

        client.UpdatedAt = context.UtcNow;
        await context.Db.SaveChangesAsync();
        if (passwordChanged)
        {
            // Whoever else held a session of this client (a lost device, a guessed password) is out.
            await context.Session.EndOtherSessionsAsync(nif);
        }

        return Answer.Text($"{BackendMarkers.Ok} Modificación realizada");
    }

    private static async Task<Answer> CreateClientAsync(OperationContext context, string nif, string password)
    {
        // Empty is allowed when changing a profile, but a new account has no earlier password to
        // keep.
        if (password.Length == 0)
        {
            return Answer.Fail("PASSWORD");
        }

        var now = context.UtcNow;
        var client = new Client
        {
            Nif = nif,
            PasswordHash = Passwords.Hash(password),
            CreatedBySession = context.Session.Key,
            CreatedAt = now,
            UpdatedAt = now,
        };
        ClientForm.Apply(context.Fields, client);
        context.Db.Clients.Add(client);
        // Two requests can both find no row and both insert; the unique key lets one through and
        // the other is refused here. Other database errors pass the filter and propagate.
        try
        {
            await context.Db.SaveChangesAsync();
        }
        catch (DbUpdateException e) when (UniqueViolation.Is(e))
        {
            context.Log.LogInformation("grabacliente refused: an account for that identity number was made at the same moment");
            return Answer.Fail(BackendMarkers.AlreadyExists);
        }

        await PhotoStore.ForgetOtherSessionsAsync(context.Db, nif, context.Session.Key);
        // A session already logged in as some client keeps that login; only one without a client
        // is logged in as the new one.
        if (await context.Session.ClientNifAsync() is null)
        {
            await context.Session.LogInAsync(nif);
        }

        return Answer.Text($"{BackendMarkers.Ok} Alta realizada");
    }
}
