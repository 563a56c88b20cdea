# Builds the sample game's installed package and content-server tree from content/ (sourced by ./vondari).
#
#   out/sample/package   the installed package: scenes, settings, version 1000 for the first start
#   out/sample/tree      the content-server tree: versions 1000 and 1001, signed
#   out/sample-keys      the signing key pair, made once and kept
#
# Version 1000 is content/lua, content/data/lua, content/assets (packed into bundles) and
# content/subpackage (each folder a sub-package); version 1001 lays content/versions/1001 over it. Nothing is rebuilt while content/ is unchanged.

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

# Every folder of content/subpackage is one sub-package of that name: left out of the package and
# fetched in the background. Given at every publish, since the set is not carried over.
sample_subpackages() {
  local dir
  for dir in "$root"/content/subpackage/*/; do
    [ -d "$dir" ] && printf -- '--subpackage\n%s=%s\n' "$(basename "$dir")" "$(basename "$dir")"
  done
}

sample_build() {
  local out work
  out=$(sample_out)
  work="$out.work"
  local stamp
  stamp=$(cd "$root" && { find content tools/sample.sh -type f -print0 | sort -z | xargs -0 sha256sum; } | sha256sum | cut -d' ' -f1)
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

# Serves the sample tree on a free loopback port; sets CDN_URL and CDN_PID.
sample_serve() {
  local fifo
  fifo=$(mktemp -u)
  mkfifo "$fifo"
  sample_tool tools/Vondari.Cdn "$(sample_out)/tree" >"$fifo" 2>/dev/null &
  CDN_PID=$!
  read -r CDN_URL <"$fifo"
  rm -f "$fifo"
  trap 'kill "$CDN_PID" 2>/dev/null' EXIT
}

# Starts the sample game server on a free loopback port; sets GAME_URL (its address, which also
# serves the server list "$GAME_URL/serverlist.json") and GAME_PID. It stops when the caller exits.
# Arguments go to the server as settings ("--GameServer:Bots=5").
sample_serve_game() {
  local fifo
  fifo=$(mktemp -u)
  mkfifo "$fifo"
  sample_tool tools/Vondari.GameServer --GameServer:ProtocolFile="$root/content/data/lua/data_protocol.lua" "$@" >"$fifo" 2>/dev/null &
  GAME_PID=$!
  read -r GAME_URL <"$fifo"
  rm -f "$fifo"
  local previous
  previous=$(trap -p EXIT | sed -E "s/^trap -- '(.*)' EXIT$/\1/")
  # shellcheck disable=SC2064
  trap "kill $GAME_PID 2>/dev/null; ${previous:-:}" EXIT
}
