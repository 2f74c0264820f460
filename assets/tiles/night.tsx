<?xml version="1.0" encoding="UTF-8"?>
<tileset version="1.8" tiledversion="1.8.2" name="night" tilewidth="32" tileheight="32" tilecount="52" columns="8">
 <image source="night.png" width="256" height="224"/>
 <tile id="0">
  <properties>
   <property name="name" value="ground_top_left"/>
   <property name="shape" value="Full"/>
  </properties>
 </tile>
 <tile id="1">
  <properties>
   <property name="name" value="ground_top"/>
   <property name="shape" value="Full"/>
  </properties>
 </tile>
 <tile id="2">
  <properties>
   <property name="name" value="ground_top_right"/>
   <property name="shape" value="Full"/>
  </properties>
 </tile>
 <tile id="3">
  <properties>
   <property name="name" value="ground_single"/>
   <property name="shape" value="Full"/>
  </properties>
 </tile>
 <tile id="4">
  <properties>
   <property name="name" value="ground_left"/>
   <property name="shape" value="Full"/>
  </properties>
 </tile>
 <tile id="5">
  <properties>
   <property name="name" value="ground_inner"/>
   <property name="shape" value="Full"/>
  </properties>
 </tile>
 <tile id="6">
  <properties>
   <property name="name" value="ground_right"/>
   <property name="shape" value="Full"/>
  </properties>
 </tile>
 <tile id="7">
  <properties>
   <property name="name" value="ground_column"/>
   <property name="shape" value="Full"/>
  </properties>
 </tile>
 <tile id="8">
  <properties>
   <property name="name" value="ground_bottom_left"/>
   <property name="shape" value="Full"/>
  </properties>
 </tile>
 <tile id="9">
  <properties>
   <property name="name" value="ground_bottom"/>
   <property name="shape" value="Full"/>
  </properties>
 </tile>
 <tile id="10">
  <properties>
   <property name="name" value="ground_bottom_right"/>
   <property name="shape" value="Full"/>
  </properties>
 </tile>
 <tile id="11">
  <properties>
   <property name="name" value="ground_top_bottom"/>
   <property name="shape" value="Full"/>
  </properties>
 </tile>
 <tile id="12">
  <properties>
   <property name="name" value="ground_inner_alt"/>
   <property name="shape" value="Full"/>
  </properties>
 </tile>
 <tile id="13">
  <properties>
   <property name="name" value="ground_top_alt"/>
   <property name="shape" value="Full"/>
  </properties>
 </tile>
 <tile id="14">
  <properties>
   <property name="name" value="half_top"/>
   <property name="shape" value="HalfTop"/>
  </properties>
 </tile>
 <tile id="15">
  <properties>
   <property name="name" value="half_bottom"/>
   <property name="shape" value="HalfBottom"/>
  </properties>
 </tile>
 <tile id="16">
  <properties>
   <property name="name" value="slope45_right"/>
   <property name="shape" value="Slope45Right"/>
  </properties>
 </tile>
 <tile id="17">
  <properties>
   <property name="name" value="slope45_left"/>
   <property name="shape" value="Slope45Left"/>
  </properties>
 </tile>
 <tile id="18">
  <properties>
   <property name="name" value="slope26_right_low"/>
   <property name="shape" value="Slope26RightLow"/>
  </properties>
 </tile>
 <tile id="19">
  <properties>
   <property name="name" value="slope26_right_high"/>
   <property name="shape" value="Slope26RightHigh"/>
  </properties>
 </tile>
 <tile id="20">
  <properties>
   <property name="name" value="slope26_left_high"/>
   <property name="shape" value="Slope26LeftHigh"/>
  </properties>
 </tile>
 <tile id="21">
  <properties>
   <property name="name" value="slope26_left_low"/>
   <property name="shape" value="Slope26LeftLow"/>
  </properties>
 </tile>
 <tile id="22">
  <properties>
   <property name="name" value="back_top"/>
   <property name="shape" value="None"/>
  </properties>
 </tile>
 <tile id="23">
  <properties>
   <property name="name" value="back_inner"/>
   <property name="shape" value="None"/>
  </properties>
 </tile>
 <tile id="24">
  <properties>
   <property name="name" value="platform_left"/>
   <property name="shape" value="HalfTop"/>
   <property name="tag" value="Platform"/>
  </properties>
 </tile>
 <tile id="25">
  <properties>
   <property name="name" value="platform_mid"/>
   <property name="shape" value="HalfTop"/>
   <property name="tag" value="Platform"/>
  </properties>
 </tile>
 <tile id="26">
  <properties>
   <property name="name" value="platform_right"/>
   <property name="shape" value="HalfTop"/>
   <property name="tag" value="Platform"/>
  </properties>
 </tile>
 <tile id="27">
  <properties>
   <property name="name" value="bridge_left"/>
   <property name="shape" value="HalfTop"/>
   <property name="tag" value="Bridges"/>
  </properties>
 </tile>
 <tile id="28">
  <properties>
   <property name="name" value="bridge_mid"/>
   <property name="shape" value="HalfTop"/>
   <property name="tag" value="Bridges"/>
  </properties>
 </tile>
 <tile id="29">
  <properties>
   <property name="name" value="bridge_right"/>
   <property name="shape" value="HalfTop"/>
   <property name="tag" value="Bridges"/>
  </properties>
 </tile>
 <tile id="30">
  <properties>
   <property name="name" value="platform_single"/>
   <property name="shape" value="HalfTop"/>
   <property name="tag" value="Platform"/>
  </properties>
 </tile>
 <tile id="31">
  <properties>
   <property name="name" value="bridge_post"/>
   <property name="shape" value="None"/>
  </properties>
 </tile>
 <tile id="32">
  <properties>
   <property name="name" value="ice_top_left"/>
   <property name="shape" value="Full"/>
   <property name="tag" value="IceGround"/>
  </properties>
 </tile>
 <tile id="33">
  <properties>
   <property name="name" value="ice_top"/>
   <property name="shape" value="Full"/>
   <property name="tag" value="IceGround"/>
  </properties>
 </tile>
 <tile id="34">
  <properties>
   <property name="name" value="ice_top_right"/>
   <property name="shape" value="Full"/>
   <property name="tag" value="IceGround"/>
  </properties>
 </tile>
 <tile id="35">
  <properties>
   <property name="name" value="ice_inner"/>
   <property name="shape" value="Full"/>
   <property name="tag" value="IceGround"/>
  </properties>
 </tile>
 <tile id="36">
  <properties>
   <property name="name" value="marker_brick"/>
   <property name="shape" value="None"/>
  </properties>
 </tile>
 <tile id="37">
  <properties>
   <property name="name" value="marker_gold_box"/>
   <property name="shape" value="None"/>
  </properties>
 </tile>
 <tile id="38">
  <properties>
   <property name="name" value="marker_coin"/>
   <property name="shape" value="None"/>
  </properties>
 </tile>
 <tile id="39">
  <properties>
   <property name="name" value="marker_star"/>
   <property name="shape" value="None"/>
  </properties>
 </tile>
 <tile id="40">
  <properties>
   <property name="name" value="marker_falling_tile"/>
   <property name="shape" value="None"/>
  </properties>
 </tile>
 <tile id="41">
  <properties>
   <property name="name" value="deco_tuft"/>
   <property name="shape" value="None"/>
  </properties>
 </tile>
 <tile id="42">
  <properties>
   <property name="name" value="deco_flower"/>
   <property name="shape" value="None"/>
  </properties>
 </tile>
 <tile id="43">
  <properties>
   <property name="name" value="deco_bush"/>
   <property name="shape" value="None"/>
  </properties>
 </tile>
 <tile id="44">
  <properties>
   <property name="name" value="deco_rock"/>
   <property name="shape" value="None"/>
  </properties>
 </tile>
 <tile id="45">
  <properties>
   <property name="name" value="deco_post"/>
   <property name="shape" value="None"/>
  </properties>
 </tile>
 <tile id="46">
  <properties>
   <property name="name" value="deco_hanging"/>
   <property name="shape" value="None"/>
  </properties>
 </tile>
 <tile id="47">
  <properties>
   <property name="name" value="deco_plant"/>
   <property name="shape" value="None"/>
  </properties>
 </tile>
 <tile id="48">
  <properties>
   <property name="name" value="deco_tall_bottom"/>
   <property name="shape" value="None"/>
  </properties>
 </tile>
 <tile id="49">
  <properties>
   <property name="name" value="deco_tall_top"/>
   <property name="shape" value="None"/>
  </properties>
 </tile>
 <tile id="50">
  <properties>
   <property name="name" value="deco_sign_arrow"/>
   <property name="shape" value="None"/>
  </properties>
 </tile>
 <tile id="51">
  <properties>
   <property name="name" value="deco_crystal"/>
   <property name="shape" value="None"/>
  </properties>
 </tile>
</tileset>
