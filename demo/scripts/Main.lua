-- The first script the host runs; the native side then starts the module "init".
function Main()
  MainCalls = (MainCalls or 0) + 1
  print("Main")
end
