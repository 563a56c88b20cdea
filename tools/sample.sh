# Builds the sample game's installed package and content-server tree from content/ (sourced by ./vondari).
#
#   out/sample/package   the installed package: scenes, settings, version 1000 for the first start
#   out/sample/tree      the content-server tree: versions 1000 and 1001, signed
#   out/sample-keys      the signing key pair, made once and kept
#
# Version 1000 is content/lua, content/data/lua, content/assets (packed into bundles) and
# content/subpackage and the bundle subfolders of content/assets/bundles.json (each a
# sub-package); version 1001 lays content/versions/1001 over it. Nothing is rebuilt while content/ is unchanged.

# SAMPLE_OUT moves the output (tests build their own copy); the tools must already be built.
sample_out() { echo "${SAMPLE_OUT:-$root/out/sample}"; }
sample_tool() { dotnet "$root/$1/bin/${CONFIG:-Debug}/net10.0/$(basename "$1").dll" "${@:2}"; }
sample_pack() { sample_tool tools/Vondari.Pack "$@" >/dev/null; }

# Lays out one resource version: the two script bundles, the scripts themselves (listed so the
# start-up requires them; their bytes come from the bundles), and the packed assets.
sample_resources() {
  local code=$1 data=$2 out=$3
  mkdir -p "$out/data"
  sample_pack scripts "$code" "$data" "$out"
  cp -r "$code/." "$out/"
  cp -r "$data/." "$out/data/"
  if [ -f "$root/content/assets/bundles.json" ]; then sample_pack bundles "$root/content/assets" "$out"; fi
  if [ -d "$root/content/subpackage" ]; then cp -r "$root/content/subpackage/." "$out/"; fi
  if [ -d "$root/content/maps/res" ]; then cp -r "$root/content/maps/res/." "$out/"; fi
}

# Every folder of content/subpackage, and every subfolder that content/assets/bundles.json writes
# bundles into, is one sub-package of that name: left out of the package and fetched in the
# background. Given at every publish, since the set is not carried over.
sample_subpackages() {
  local dir names=()
  for dir in "$root"/content/subpackage/*/; do
    [ -d "$dir" ] && names+=("$(basename "$dir")")
  done
  if [ -f "$root/content/assets/bundles.json" ]; then
    mapfile -t -O "${#names[@]}" names < <(jq -r '.subfolders // {} | keys[]' "$root/content/assets/bundles.json")
  fi
  [ ${#names[@]} -gt 0 ] || return 0
  printf '%s\n' "${names[@]}" | sort -u | while read -r name; do printf -- '--subpackage\n%s=%s\n' "$name" "$name"; done
}

# A sample packed from other content is another release that calls itself by the same version
# numbers, so what an earlier one installed in the data directory would shadow the new package:
# like a fresh install of a new build, its installed files go, and the next start sets them up.
sample_install_fresh() {
  local data=$1 stamp
  [ -n "$data" ] || return 0
  stamp=$(cat "$(sample_out)/stamp")
  if [ -d "$data/res" ] && [ "$(cat "$data/sample-stamp" 2>/dev/null)" != "$stamp" ]; then
    echo "vondari: the sample game changed since it was installed in $data; installing it afresh" >&2
    rm -rf "$data/res" "$data/tmp"
  fi
  mkdir -p "$data" && printf '%s\n' "$stamp" > "$data/sample-stamp"
}

sample_build() {
  local out work
  out=$(sample_out)
  work="$out.work"
  local stamp
  # The editor resources are built from content/ too, not a part of it.
  stamp=$(cd "$root" && { find content tools/sample.sh -path content/release -prune -o -type f -print0 | sort -z | xargs -0 sha256sum; } | sha256sum | cut -d' ' -f1)
  if [ -f "$out/stamp" ] && [ "$(cat "$out/stamp")" = "$stamp" ]; then return 0; fi
  echo "vondari: packing the sample game" >&2

  local keys="$out-keys"
  if [ ! -f "$keys/private.pem" ]; then
    mkdir -p "$keys"
    sample_pack key create "$keys/private.pem" "$keys/public.pem"
  fi

  rm -rf "$work"
  mkdir -p "$work"
  local v1="$work/res/1000" v2="$work/res/1001" code2="$work/code2" data2="$work/data2"
  sample_resources "$root/content/lua" "$root/content/data/lua" "$v1"

  cp -r "$root/content/lua" "$code2"
  cp -r "$root/content/data/lua" "$data2"
  if [ -d "$root/content/versions/1001/lua" ]; then cp -r "$root/content/versions/1001/lua/." "$code2/"; fi
  if [ -d "$root/content/versions/1001/data/lua" ]; then cp -r "$root/content/versions/1001/data/lua/." "$data2/"; fi
  sample_resources "$code2" "$data2" "$v2"
  if [ -d "$root/content/versions/1001/res" ]; then cp -r "$root/content/versions/1001/res/." "$v2/"; fi
  cp "$root/content/versions/hotswap.txt" "$v1/_hotswap.txt"
  cp "$root/content/versions/hotswap.txt" "$v2/_hotswap.txt"

  local settings="$root/content/package/StreamingAssets/_base_setting.json" subpackages
  mapfile -t subpackages < <(sample_subpackages)
  sample_pack publish "$v1" --version 1000 --tree "$work/tree" --key "$keys/private.pem" --base-settings "$settings" "${subpackages[@]}"
  sample_pack publish "$v2" --version 1001 --tree "$work/tree" --key "$keys/private.pem" --base-settings "$settings" "${subpackages[@]}"
  cp "$root/content/server/check_apk_version.json" "$work/tree/check_apk_version.json"

  cp -r "$root/content/package" "$work/package"
  sample_pack package "$v1" --version 1000 --out "$work/package/StreamingAssets" --tree "$work/tree" \
    --public-key "$keys/public.pem"

  rm -rf "$out"
  mkdir -p "$out"
  mv "$work/package" "$work/tree" "$out/"
  rm -rf "$work"
  echo "$stamp" > "$out/stamp"
}

# Starts a server in the background, waits for the first line it writes (its URL) and puts that
# line in the variable named $1; the server's pid is added to SERVER_PIDS. The server follows this
# shell's process: however that ends (exit, error, Ctrl+C, a kill, or the player it was replaced by
# through exec ending), a watcher of that process stops the server a moment later.
serve_beside() {
  local var=$1 out err pid line=""
  shift
  out=$(mktemp) err=$(mktemp)
  "$@" </dev/null >"$out" 2>"$err" &
  pid=$!
  SERVER_PIDS+=("$pid")
  # The watcher holds none of our output open, so whoever reads it sees its end when we end.
  ( while process_alive $$ && process_alive "$pid"; do sleep 0.2; done; stop_server "$pid" ) </dev/null >/dev/null 2>&1 &
  # A whole first line, the server's end, or two minutes: under load a start may take a while.
  local tries=1200
  while process_alive "$pid" && [ $((tries -= 1)) -gt 0 ]; do
    if [ "$(wc -l <"$out")" -gt 0 ]; then IFS= read -r line <"$out"; break; fi
    sleep 0.1
  done
  if [ -z "$line" ]; then
    echo "vondari: a server did not start ($*): $(head -c 2000 "$err")" >&2
    kill "$pid" 2>/dev/null
    rm -f "$out" "$err"
    return 1
  fi
  # The server keeps writing to the files it has open; nothing needs them under these names.
  rm -f "$out" "$err"
  printf -v "$var" '%s' "$line"
}

# Asks a server to stop; one still running five seconds later (a stop that waits on a stalled
# client, or a server that ignores the request) is killed.
stop_server() {
  kill "$1" 2>/dev/null || return 0
  local tries=50
  while process_alive "$1" && [ $((tries -= 1)) -gt 0 ]; do sleep 0.1; done
  if process_alive "$1"; then kill -KILL "$1" 2>/dev/null; fi
  return 0
}

# True while the process runs; one that has ended but is not yet reaped by its parent (which,
# for a killed player, may be a slow init) counts as ended.
process_alive() {
  local stat
  if [ -r "/proc/$1/stat" ]; then
    stat=$(<"/proc/$1/stat") 2>/dev/null || return 1
    [[ ${stat##*) } != Z* ]]
  else
    kill -0 "$1" 2>/dev/null
  fi
}

# Serves the sample tree on a free loopback port beside this shell; sets CDN_URL.
sample_serve() {
  serve_beside CDN_URL dotnet "$root/tools/Vondari.Cdn/bin/${CONFIG:-Debug}/net10.0/Vondari.Cdn.dll" "$(sample_out)/tree"
}

# The resource directory editor mode reads the bundles from, content/release/<platform> (ignored
# by git): the packed content/assets, and off Android the package's own page bundles, which the
# start-up reads from there; rebuilt when they change. Scripts need no packing: editor mode reads
# them straight from content/lua and content/data/lua.
editor_build() {
  local platform=$1 out stamp
  out=$(editor_out "$platform")
  stamp=$(cd "$root" && { find content/assets content/package/StreamingAssets tools/sample.sh -type f -print0 | sort -z | xargs -0 sha256sum; } | sha256sum | cut -d' ' -f1)
  if [ -f "$out/.stamp" ] && [ "$(cat "$out/.stamp")" = "$stamp" ]; then return 0; fi
  echo "vondari: packing the editor resources for $platform" >&2
  rm -rf "$out.work"
  mkdir -p "$out.work"
  sample_pack bundles "$root/content/assets" "$out.work"
  if [ "$platform" != android ]; then
    find "$root/content/package/StreamingAssets" -maxdepth 1 \( -name '*.single' -o -name '*.folder' \) -exec cp -r {} "$out.work/" \;
  fi
  echo "$stamp" >"$out.work/.stamp"
  rm -rf "$out"
  mv "$out.work" "$out"
}

# EDITOR_OUT moves the editor resources (tests build their own copy).
editor_out() { echo "${EDITOR_OUT:-$root/content/release}/$1"; }

# The resource directory's platform name for a device, as the player names it in editor mode.
editor_platform() {
  case "$1" in android) echo android ;; ios) echo ios ;; mac) echo mac ;; *) echo pc ;; esac
}

# Starts the sample game server on a free loopback port; sets GAME_URL (its address, which also
# serves the server list "$GAME_URL/serverlist.json"). It stops when the caller ends.
# Arguments go to the server as settings ("--GameServer:Bots=5").
sample_serve_game() {
  serve_beside GAME_URL dotnet "$root/tools/Vondari.GameServer/bin/${CONFIG:-Debug}/net10.0/Vondari.GameServer.dll" \
    --GameServer:ProtocolFile="$root/content/data/lua/data_protocol.lua" "$@"
}
