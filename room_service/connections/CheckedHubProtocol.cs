using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using RoomProtocol;
using RoomService.Metrics;

namespace RoomService.Connections;

/// <summary>
/// The JSON hub protocol with two holes closed. A call whose arguments do not bind reaches the hub with
/// <see cref="RejectedArguments"/> in their place, so it is answered like every call (the framework would answer
/// with an untyped error). A message that is not the protocol's closes the connection with the reason; one of a
/// type the protocol does not know would otherwise be skipped without ever being moved past, and hang the connection.
/// </summary>
internal sealed class CheckedHubProtocol(IHubProtocol inner, RoomMetrics metrics) : IHubProtocol
{
    // The method that carries the rejection of a call to a method the hub lacks.
    private const string UnknownMethodCarrier = nameof(IRoomHub.LeaveRoom);

    public string Name => inner.Name;
    public int Version => inner.Version;
    public TransferFormat TransferFormat => inner.TransferFormat;

    public bool IsVersionSupported(int version) => inner.IsVersionSupported(version);

    public bool TryParseMessage(ref ReadOnlySequence<byte> input, IInvocationBinder binder, [NotNullWhen(true)] out HubMessage? message)
    {
        long unread = input.Length;
        bool parsed;
        try
        {
            parsed = inner.TryParseMessage(ref input, binder, out message);
        }
        catch (Exception exception)
        {
            throw Invalid("The message is not one of the hub protocol's: " + Shorten(exception.Message));
        }
        if (parsed && message is not null)
        {
            if (message is InvocationBindingFailureMessage failure) message = Rejected(failure, binder);
            return true;
        }
        if (input.Length != unread) throw Invalid("The message's type is not one of the hub protocol's.");
        return false;
    }

    public void WriteMessage(HubMessage message, IBufferWriter<byte> output) => inner.WriteMessage(message, output);

    public ReadOnlyMemory<byte> GetMessageBytes(HubMessage message) => inner.GetMessageBytes(message);

    private static InvocationMessage Rejected(InvocationBindingFailureMessage failure, IInvocationBinder binder)
    {
        try
        {
            binder.GetParameterTypes(failure.Target);
        }
        catch (Exception)
        {
            return new InvocationMessage(failure.InvocationId, UnknownMethodCarrier,
                [new RejectedArguments($"The hub has no method '{Shorten(failure.Target)}'.", KnownMethod: false)]);
        }
        return new InvocationMessage(failure.InvocationId, failure.Target,
            [new RejectedArguments(Reason(failure.BindingFailure.SourceException), KnownMethod: true)]);
    }

    // The protocol wraps what went wrong in a general "error binding arguments"; the inner error says what.
    private static string Reason(Exception exception)
    {
        Exception cause = exception is InvalidDataException { InnerException: { } inner } ? inner : exception;
        return "The arguments do not fit the method: " + Shorten(cause.Message);
    }

    // The hub sends a hub exception's message to the client in the close message.
    private HubException Invalid(string reason)
    {
        metrics.Rejected(RoomErrorCode.InvalidMessage);
        return new HubException(RoomResult.Fail(RoomErrorCode.InvalidMessage, reason).ToString());
    }

    private static string Shorten(string text) => text.Length <= 200 ? text : text[..200] + "…";
}
