#!/usr/bin/env bash
# Installs what the runtime, its tests and the window need, and only what is missing.
# Debian packages come through apt-get (as root or through sudo); .NET packages through a NuGet restore.
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"

debian_packages=(
  libluajit-5.1-2      # the Lua virtual machine
  lua-cjson            # cjson / cjson.safe
  lua-socket           # socket.core
  lua-lpeg             # lpeg
  lua-zlib             # zlib
  gcc                  # compiles the Lua binding shim (src/Lua/Native/shim.c)
  libc6-dev            # C headers for that shim
  xvfb                 # a display for window tests under CI
  xauth
  libgl1-mesa-dri      # software OpenGL for the window
  libgl1
  libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6
  fonts-dejavu-core    # Latin text
  fonts-noto-cjk       # Chinese, Japanese, Korean text
  fonts-thai-tlwg      # Thai text
)

missing=()
for p in "${debian_packages[@]}"; do
  if ! dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed"; then
    missing+=("$p")
  fi
done

if [ ${#missing[@]} -gt 0 ]; then
  echo "install: Debian packages missing: ${missing[*]}"
  if [ "$(id -u)" -eq 0 ]; then
    apt_get=(apt-get)
  elif command -v sudo >/dev/null 2>&1 && sudo -n true 2>/dev/null; then
    apt_get=(sudo apt-get)
  else
    echo "install: cannot install them: not root and sudo is not available without a password." >&2
    echo "install: run as root:  apt-get install -y ${missing[*]}" >&2
    exit 1
  fi
  export DEBIAN_FRONTEND=noninteractive
  "${apt_get[@]}" update -qq
  "${apt_get[@]}" install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
  echo "install: Debian packages installed."
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "install: the .NET SDK (dotnet) is not on PATH; install the .NET 10 SDK first." >&2
  exit 1
fi

# Restore once per change of project files; a stamp keeps repeated runs quick.
stamp="$here/build/.restore-stamp"
newest=$(find "$here" -name '*.csproj' -o -name 'Directory.*.props' -o -name "*.slnx" | grep -v '/bin/\|/obj/' | xargs ls -t 2>/dev/null | head -n 1)
if [ ! -f "$stamp" ] || [ "$newest" -nt "$stamp" ]; then
  echo "install: restoring NuGet packages"
  dotnet restore "$here/GameRuntime.slnx" --verbosity quiet
  mkdir -p "$here/build" && touch "$stamp"
fi
