/*
 * Holds the Lua source of a message codec as a string, with the name to load it under. Running the
 * chunk builds the pb table and publishes it. Encoding walks the schema in order, writes a key and
 * a value for each field that is not nil, and joins the pieces at the end; a nested message is
 * encoded first, since its length precedes its body. Decoding indexes the schema by field number,
 * then reads key after key, and the low three bits of the key choose the reader. Both directions
 * recurse for nested messages, and no state is kept between calls.
 */
namespace Tabrin.Lua.Modules;

/// <summary>
/// "pb": a small protocol-buffers wire codec written in Lua, opened like the C modules (it sets the global
/// pb and package.loaded.pb). It is not a full protocol-buffers library: no .proto parsing, no descriptors,
/// no float/double or fixed-width fields. Messages are described by schema tables:
///   { { 1, "id", "int32" }, { 2, "name", "string" }, { 3, "items", "message", repeated = true, message = Item } }
/// Types: int32 int64 uint32 uint64 sint32 sint64 bool enum string bytes message. Integers are exact up to 2^53.
/// pb.encode(schema, value) -> string; pb.decode(schema, bytes) -> table (unknown fields skipped, packed
/// repeated varints accepted).
/// </summary>
internal static class ProtoBufModule
{
    /// <summary>
    /// The leading "=" makes Lua use the rest of the name as it stands, so runtime errors are
    /// reported as coming from [pb] and not with a quoted piece of the source. The codec's own
    /// error calls pass level 0 and carry no position.
    /// </summary>
    public const string ChunkName = "=[pb]";

    /// <summary>
    /// The standard libraries must be open before this runs, because its first lines copy their
    /// functions into locals; setting package.loaded.pb lets require "pb" succeed without a search.
    /// Numbers are split into 32-bit halves: put_varint(300) writes 172 then 2, while -1 gives two
    /// full halves and takes ten bytes. The factor 33554432 is 2^25, which moves seven bits of hi
    /// into the top of lo. In get_varint the byte at shift 28 straddles the halves, four bits to lo
    /// and three to hi. A key is number * 8 + wire, so string field 2 starts with 18; sint -3
    /// travels as 5.
    /// </summary>
    public const string Source = """
local floor, char, byte, sub, concat = math.floor, string.char, string.byte, string.sub, table.concat
local type, error, ipairs, tostring = type, error, ipairs, tostring
local TWO32 = 4294967296

local pb = {}

local varint_types = { int32 = true, int64 = true, uint32 = true, uint64 = true, sint32 = true,
  sint64 = true, bool = true, enum = true }
local length_types = { string = true, bytes = true, message = true }

-- Two's complement of integers beyond 32 bits needs a hi/lo pair: a double holds only 53 bits.
local function put_varint(out, n)
  if n ~= floor(n) then error("pb: integer expected, got " .. tostring(n), 0) end
  local lo = n % TWO32
  local hi = floor(n / TWO32) % TWO32
  while hi > 0 or lo >= 128 do
    out[#out + 1] = char(lo % 128 + 128)
    lo = floor(lo / 128) + (hi % 128) * 33554432
    hi = floor(hi / 128)
  end
  out[#out + 1] = char(lo)
end

local function get_varint(s, pos, signed)
  local lo, hi, shift = 0, 0, 0
  while true do
    local b = byte(s, pos)
    if b == nil then error("pb: truncated varint", 0) end
    pos = pos + 1
    local v = b % 128
    if shift < 28 then lo = lo + v * 2 ^ shift
    elseif shift == 28 then lo = lo + (v % 16) * 268435456; hi = hi + floor(v / 16)
    elseif shift < 64 then hi = (hi + v * 2 ^ (shift - 32)) % TWO32
    else error("pb: varint too long", 0) end
    if b < 128 then break end
    shift = shift + 7
  end
  if signed and hi >= 2147483648 then return (hi - TWO32) * TWO32 + lo, pos end
  return hi * TWO32 + lo, pos
end

local function encode_value(out, ftype, v, field)
  if ftype == "bool" then put_varint(out, v and 1 or 0)
  elseif ftype == "sint32" or ftype == "sint64" then put_varint(out, v >= 0 and v * 2 or -v * 2 - 1)
  elseif varint_types[ftype] then put_varint(out, v)
  elseif ftype == "string" or ftype == "bytes" then
    v = tostring(v); put_varint(out, #v); out[#out + 1] = v
  elseif ftype == "message" then
    local body = pb.encode(field.message, v); put_varint(out, #body); out[#out + 1] = body
  else error("pb: unsupported field type " .. tostring(ftype), 0) end
end

function pb.encode(schema, value)
  local out = {}
  for _, field in ipairs(schema) do
    local number, name, ftype = field[1], field[2], field[3]
    local v = value[name]
    if v ~= nil then
      local wire = length_types[ftype] and 2 or 0
      if field.repeated then
        for _, item in ipairs(v) do put_varint(out, number * 8 + wire); encode_value(out, ftype, item, field) end
      else
        put_varint(out, number * 8 + wire); encode_value(out, ftype, v, field)
      end
    end
  end
  return concat(out)
end

local function decode_varint_value(ftype, n)
  if ftype == "bool" then return n ~= 0 end
  if ftype == "sint32" or ftype == "sint64" then
    if n % 2 == 0 then return n / 2 end
    return -(n + 1) / 2
  end
  if ftype == "int32" then
    n = n % TWO32
    if n >= 2147483648 then n = n - TWO32 end
  elseif ftype == "uint32" then n = n % TWO32 end
  return n
end

function pb.decode(schema, s)
  local by_number = {}
  for _, field in ipairs(schema) do by_number[field[1]] = field end
  local result, pos, len = {}, 1, #s
  while pos <= len do
    local key
    key, pos = get_varint(s, pos, false)
    local number, wire = floor(key / 8), key % 8
    local field = by_number[number]
    local ftype = field and field[3]
    local function store(v)
      if field.repeated then
        local list = result[field[2]]
        if list == nil then list = {}; result[field[2]] = list end
        list[#list + 1] = v
      else result[field[2]] = v end
    end
    if wire == 0 then
      local n
      n, pos = get_varint(s, pos, ftype ~= "uint32" and ftype ~= "uint64")
      if field and varint_types[ftype] then store(decode_varint_value(ftype, n)) end
    elseif wire == 2 then
      local n
      n, pos = get_varint(s, pos, false)
      if pos + n - 1 > len then error("pb: truncated field " .. number, 0) end
      local chunk = sub(s, pos, pos + n - 1)
      pos = pos + n
      if field then
        if ftype == "message" then store(pb.decode(field.message, chunk))
        elseif length_types[ftype] then store(chunk)
        elseif field.repeated and varint_types[ftype] then
          local p = 1
          while p <= #chunk do
            local v
            v, p = get_varint(chunk, p, ftype ~= "uint32" and ftype ~= "uint64")
            store(decode_varint_value(ftype, v))
          end
        end
      end
    elseif wire == 1 then pos = pos + 8
    elseif wire == 5 then pos = pos + 4
    else error("pb: unsupported wire type " .. wire, 0) end
    if pos > len + 1 then error("pb: truncated message", 0) end
  end
  return result
end

_G.pb = pb
package.loaded.pb = pb
return pb
""";
}
