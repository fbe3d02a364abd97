-- Exercises every kind of bound member through the Zoo types. Runs against whichever bindings
-- are registered (hand-written now, generated later); any failed check raises with its name.
local function check(name, cond, detail)
  if not cond then error("check failed: " .. name .. (detail and (" (" .. tostring(detail) .. ")") or ""), 2) end
end
local function fails(name, f, pattern)
  local ok, err = pcall(f)
  check(name .. " raises", not ok)
  check(name .. " message", string.find(tostring(err), pattern, 1, true), err)
end

local Dog, Creature, Mood = Zoo.Dog, Zoo.Creature, Zoo.Mood

-- constructors: New and call form, overloads by count
local rex = Dog.New("Rex")
local anon = Dog()
check("ctor with name", rex.Name == "Rex")
check("ctor without args", anon.Name == "")
fails("ctor count", function() Dog.New("a", "b") end, "Dog.New: 2 arguments given")

-- instance methods, overloads by count and type, params, optional
check("override", rex:Speak() == "woof")
check("overload 0", rex:Greet() == "hi")
check("overload string", rex:Greet("Ann") == "hi Ann")
check("overload number", rex:Greet(3) == "hihihi")
check("params", rex:Sum(1, 2, 3, 4) == 10)
check("params empty", rex:Sum() == 0)
check("optional default", rex:Describe("p") == "p:Rex:2")
check("optional given", rex:Describe("p", 7) == "p:Rex:7")

-- static method, static property
check("static method", Dog.Add(2, 3) == 5)
Dog.Last = rex
check("static property", Dog.Last == rex)

-- properties and fields, inherited from the base type
rex.Legs = 3
check("inherited field", rex.Legs == 3)
rex.Name = "Max"
check("inherited property", rex.Name == "Max")
check("static of base through derived", Dog.Created >= 2)
fails("unknown member write", function() rex.Nope = 1 end, "no writable member 'Nope'")
check("unknown member read is nil", rex.Nope == nil)

-- indexer
rex[2] = 42
check("indexer", rex[2] == 42)

-- enum with reverse lookup
check("enum value", Mood.Angry == 5)
check("enum reverse", Mood[5] == "Angry")
rex.Mood = Mood.Happy
check("enum property", rex.Mood == Mood.Happy and Mood[rex.Mood] == "Happy")
rex.Mood = "Angry"
check("enum by name", rex.Mood == 5)

-- nested type
local collar = Zoo.Dog.Collar.New("red")
check("nested type", collar.Tag == "red")

-- int64
rex.Id = int64.new("9007199254740993")
check("int64 keeps precision", tostring(rex.Id) == "9007199254740993")
check("int64 arithmetic", tostring(rex.Id + 1) == "9007199254740994" and tostring(rex.Id * 2) == "18014398509481986")
check("int64 compare", rex.Id > int64.new(9007199254740992) and rex.Id == int64.new("9007199254740993"))
check("int64 mixed", tostring(int64.new(10) - 3) == "7" and tostring(7 % int64.new(-3)) == "-2")
check("int64 division", tostring(int64.new(-7) / 2) == "-3")
fails("int64 division by zero", function() return int64.new(1) / 0 end, "division by zero")

-- vectors, quaternions, colours
rex.Position = Vector3.New(1, 2, 3)
local p = rex.Position
check("vector3 round trip", p == Vector3(1, 2, 3) and p.x == 1 and p.z == 3)
check("vector3 ops", (p + Vector3.one) == Vector3(2, 3, 4) and (p * 2) == Vector3(2, 4, 6) and (p / 2) == Vector3(0.5, 1, 1.5))
check("vector3 dot cross", Vector3.Dot(Vector3.right, Vector3.up) == 0 and Vector3.Cross(Vector3.right, Vector3.up) == Vector3.forward)
check("vector3 magnitude", math.abs(Vector3(3, 4, 0).magnitude - 5) < 1e-9)
check("vector3 normalize", Vector3(0, 5, 0):Normalize() == Vector3.up)
check("vector3 tostring", tostring(Vector3(1, 2, 3)) == "(1.00, 2.00, 3.00)")
rex.Position = { x = 4, y = 5, z = 6 }
check("plain table as vector3", rex.Position == Vector3(4, 5, 6))
fails("vector3 wrong type", function() rex.Position = 5 end, "Dog.Position: argument 1 expects Vector3, got number")

rex.Rotation = Quaternion.Euler(0, 90, 0)
local fwd = rex.Rotation * Vector3.forward
check("quaternion round trip rotates", fwd == Vector3.right, fwd)
check("quaternion compose", (Quaternion.Euler(0, 45, 0) * Quaternion.Euler(0, 45, 0)) == Quaternion.Euler(0, 90, 0))
check("quaternion inverse", (rex.Rotation * Quaternion.Inverse(rex.Rotation)) == Quaternion.identity)

rex.Tint = Color.red * 0.5
check("color round trip", rex.Tint == Color(0.5, 0, 0, 0.5))
check("color ops", (Color.red + Color.blue) == Color(1, 0, 1, 2) and tostring(Color.black) == "RGBA(0.000, 0.000, 0.000, 1.000)")

-- bytes with embedded zeros, UTF-8 text
local echoed = rex:Echo("a\0b\0c")
check("bytes with zeros", echoed == "c\0b\0a" and #echoed == 5)
rex.Name = "Grüße, 世界"
check("utf8 round trip", rex.Name == "Grüße, 世界")

-- one userdata per object: equality and table keys
local friend = Dog.New("Fido")
rex.Friend = friend
check("identity", rex.Friend == friend and rawequal(rex.Friend, friend))
local seen = { [friend] = "yes" }
check("identity as table key", seen[rex.Friend] == "yes")
rex.Friend = nil
check("nil object", rex.Friend == nil)

-- events: add/remove methods and the + / - form
local heard = {}
local function onBark(what) heard[#heard + 1] = what end
rex:add_Barked(onBark)
rex:Bark("one")
rex:remove_Barked(onBark)
rex:Bark("two")
rex.Barked = rex.Barked + onBark
rex:Bark("three")
rex.Barked = rex.Barked - onBark
rex:Bark("four")
check("events", #heard == 2 and heard[1] == "one" and heard[2] == "three", table.concat(heard, ","))
check("events removed", rex.BarkListeners == 0)
fails("event assignment", function() rex.Barked = onBark end, "obj.Barked = obj.Barked + f")

-- wrong argument types name the member and the expected type
fails("wrong arg", function() rex.Friend = collar end, "Dog.Friend: argument 1 expects Dog, got Collar")
fails("wrong overload arg", function() rex:Greet(true) end, "Dog.Greet: argument 1 expects number or string, got boolean")
fails("missing self", function() rex.Greet() end, "Dog.Greet: no object to call on")
fails("wrong self", function() rex.Greet(collar) end, "Dog.Greet: self expects Dog, got Collar")

-- C# exceptions become Lua errors with the message
fails("native exception", function() rex:Fail() end, "Dog.Fail: boom")

-- destroyed objects
check("alive", not IsNull(rex) and not rex:IsDead())
Zoo.Keeper.Destroy(rex)
check("destroyed is null", IsNull(rex) and rex:IsDead())
fails("call on destroyed", function() rex:Speak() end, "Dog.Speak: the Dog has been destroyed")
check("nil is null", IsNull(nil))

return "ok"
