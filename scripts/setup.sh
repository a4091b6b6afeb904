#!/usr/bin/env bash
# Prepares a Debian 12 machine to build, run and test Cicerone. Safe to run again: it installs only
# what is missing and refreshes the package lists only when something is.
set -euo pipefail
cd "$(dirname "$0")/.."

if ! command -v dotnet >/dev/null 2>&1; then
  echo "setup: the .NET 10 SDK is needed and 'dotnet' is not on PATH" >&2
  exit 1
fi

# Window (Raylib's GLFW over X11 and Mesa), Xvfb for windowless machines, fonts through fontconfig,
# the system ICU, ALSA for sound, LibVLC for films, ImageMagick for looking at screenshots.
packages=(
  xvfb xauth
  fonts-dejavu-core fontconfig
  libicu72
  libasound2 alsa-utils
  libgl1 libglx-mesa0 libgl1-mesa-dri libegl1
  libx11-6 libx11-xcb1 libxext6 libxrender1 libxrandr2 libxinerama1 libxcursor1 libxi6 libxxf86vm1
  libvlc5 vlc-plugin-base
  # vlc-cache-gen: without the plugin cache it makes, LibVLC opens all of its ~350 plugins to start.
  libvlc-bin
  imagemagick
  # XTest, through which a window test sends clicks shorter than a frame.
  libxtst6
  # xdg-open, through which the "url" action hands an address to the desktop's browser.
  xdg-utils
  libgtk-3-0   # the OpenCV native library behind AR marker tracking does not load without it
  espeak-ng    # reads a page aloud for a visitor who cannot read the screen
)

missing=()
for p in "${packages[@]}"; do
  # "ii": installed. dpkg -s alone also succeeds for a package removed with only its configuration left.
  [[ "$(dpkg-query -W -f='${db:Status-Abbrev}' "$p" 2>/dev/null)" == ii* ]] || missing+=("$p")
done

if ((${#missing[@]} > 0)); then
  if [[ $(id -u) -eq 0 ]]; then sudo=()
  elif command -v sudo >/dev/null 2>&1; then sudo=(sudo)
  else echo "setup: missing ${missing[*]}; run this as root or install sudo" >&2; exit 1
  fi
  echo "setup: installing ${missing[*]}"
  "${sudo[@]}" apt-get update -qq
  DEBIAN_FRONTEND=noninteractive "${sudo[@]}" apt-get install -y -qq --no-install-recommends "${missing[@]}"
fi

# The package's trigger writes the cache when it is installed; a machine whose plugins came later
# (or whose cache was removed) gets it here.
vlc_lib=$(dpkg -L libvlc-bin 2>/dev/null | grep '/vlc-cache-gen$' || true)
if [[ -n "$vlc_lib" ]]; then
  plugins="$(dirname "$vlc_lib")/plugins"
  if [[ -d "$plugins" && ! -s "$plugins/plugins.dat" ]]; then
    if [[ $(id -u) -eq 0 ]]; then "$vlc_lib" "$plugins"
    elif command -v sudo >/dev/null 2>&1; then sudo "$vlc_lib" "$plugins"
    else echo "setup: no LibVLC plugin cache in $plugins and no root to write it; films start slower" >&2
    fi
  fi
fi

dotnet restore Cicerone.slnx --verbosity quiet

# Marks a finished setup so ./cicerone can skip it next time.
mkdir -p obj
touch obj/.setup-done
